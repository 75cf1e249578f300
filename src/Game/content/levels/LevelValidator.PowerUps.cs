namespace Classic.Levels;

public static partial class LevelValidator
{
    /// <summary>Most slabs a jetpack's mini level may have.</summary>
    public const int MaxMiniSlabs = 12;

    /// <summary>
    /// A level has one jetpack and one tornado (the registry keeps one of each). A jetpack needs a mini level
    /// to fly to, high enough to clear the track, and a landing at its end, the only way back to the track.
    /// </summary>
    static void CheckPowerUpSpots(List<Placed> placed, Action<string, string> bad)
    {
        foreach (var kind in new[] { "jetpack_spot", "tornado_spot" })
        {
            var spots = placed.Where(p => p.Kind.Name == kind).ToList();
            foreach (var extra in spots.Skip(1))
                bad(extra.Label, $"a second {kind}: a level has one (the first is {spots[0].Label})");
        }
        foreach (var spot in placed.Where(p => p.Kind.Name == "jetpack_spot"))
        {
            var p = spot.Piece;
            double slabs = p.Value("platforms", 5);
            if (slabs < 1 || slabs > MaxMiniSlabs || slabs != Math.Floor(slabs))
                bad(spot.Label, $"the jetpack has no mini level to fly to: 'platforms' = {Piece.Num(slabs)}, it needs a whole number from 1 to {MaxMiniSlabs}");
            double height = p.Value("height", 30);
            if (height < 8)
                bad(spot.Label, $"the jetpack's mini level at height {Piece.Num(height)} sits in the track's way: it needs 8 or more");
            if (p.Value("landing", 1) == 0)
                bad(spot.Label, "the jetpack's mini level has no way back to the track: 'landing' is 0");
        }
    }
}
