/*
 * Checks that LevelValidator accepts the shipped level 11 and refuses it once its jetpack piece is
 * spoiled. Level11 parses the file afresh, an entry of Bad changes that copy in memory, and the
 * theory looks for the expected reason among the problems the validator returns. The shipped file
 * itself is only read, so the cases cannot affect one another.
 */
using Classic.Levels;
using Xunit;

namespace Rollout.Game.Tests.Levels;

/// <summary>The validator's rules for power-up spots, on the shipped level 11 with its jetpack.</summary>
public sealed class PowerUpSpotTests
{
    static LevelFile Level11()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "levels", "lvl11.json");
        return LevelFile.Parse(File.ReadAllText(path), out var error) ?? throw new InvalidOperationException(error);
    }

    static Piece Jetpack(LevelFile l) => l.Pieces.Single(p => p.Kind == "jetpack_spot");

    /// <summary>
    /// Creates the value map if the piece has none and overwrites a key already present, so a case
    /// replaces the shipped figure.
    /// </summary>
    static void Set(Piece p, string key, double v) { p.Values ??= new(); p.Values[key] = v; }

    public static TheoryData<string, Action<LevelFile>, string> Bad => new()
    {
        { "no mini level", l => Set(Jetpack(l), "platforms", 0), "the jetpack has no mini level to fly to" },
        { "too many slabs", l => Set(Jetpack(l), "platforms", 40), "the jetpack has no mini level to fly to" },
        { "no way back", l => Set(Jetpack(l), "landing", 0), "no way back to the track" },
        { "mini level in the track", l => Set(Jetpack(l), "height", 3), "sits in the track's way" },
        { "second jetpack", l => l.Pieces.Add(new Piece { Kind = "jetpack_spot", Id = "again", Pos = new double[] { -9, -0.5, 60 } }), "a second jetpack_spot" },
    };

    [Fact]
    public void TheShippedJetpackLevelIsGood() => Assert.Empty(LevelValidator.Validate(Level11(), "lvl11.json"));

    [Theory]
    [MemberData(nameof(Bad))]
    public void ABadSpotIsRefusedNamingFileAndPiece(string why, Action<LevelFile> spoil, string reason)
    {
        var level = Level11();
        spoil(level);
        var problems = LevelValidator.Validate(level, "lvl11.json");
        // One single problem must carry the file name, the piece kind and the reason; finding them
        // spread over several problems does not pass. Further problems are allowed, and a failure
        // prints them all.
        Assert.True(problems.Any(p => p.StartsWith("lvl11.json: ", StringComparison.Ordinal) && p.Contains("(jetpack_spot)", StringComparison.Ordinal) && p.Contains(reason, StringComparison.Ordinal)),
            why + ": " + string.Join(" | ", problems));
    }
}
