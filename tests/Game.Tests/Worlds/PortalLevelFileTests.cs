/*
 * Tests LevelValidator on portal levels by starting from a small valid level, spoiling it in one
 * way per row and looking for the expected problem text. Good builds a new level on each call, so
 * one row's change cannot leak into the next. The last test loads the shipped portal files through
 * LevelLoader and expects no problems.
 */
using Classic.Levels;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests.Worlds;

/// <summary>Portal levels are checked like the others, with the rules of a level left through its end portal.</summary>
public sealed class PortalLevelFileTests
{
    /// <summary>A small portal level: a run from the start to the end portal.</summary>
    static LevelFile Good() => new()
    {
        Name = "p",
        Palette = "ocean",
        Pieces =
        {
            new Piece { Kind = "straight", Id = "start", Pos = new double[] { 0, 0, -5 } }.Set("length", 30),
            new Piece { Kind = "coin_line", Id = "coins", Pos = new double[] { 0, 0, 4 } }.Set("count", 5),
            new Piece { Kind = "end_portal", Id = "out", Pos = new double[] { 0, 0, 20 } },
            new Piece { Kind = "fall_detector", Id = "catch", Pos = new double[] { 0, -15, 10 } }.Set("sizeX", 80).Set("sizeZ", 120),
        },
    };

    /// <summary>
    /// Single throws if the id is missing or used twice, so renaming a piece in Good breaks the
    /// rows that look it up.
    /// </summary>
    static Piece P(LevelFile l, string id) => l.Pieces.Single(p => p.Id == id);

    /// <summary>
    /// Each row holds a label, the file name, the change, the piece blamed and part of the reason.
    /// The file name selects the rules: an end portal is required in Portal_lvl1.json but refused
    /// in lvl3.json. In the start row, moving the straight from z -5 to z 3 leaves the start point
    /// at z 0 without track.
    /// </summary>
    public static TheoryData<string, string, Action<LevelFile>, string, string> Bad => new()
    {
        { "no way back", "Portal_lvl1.json", l => l.Pieces.Remove(P(l, "out")), "level", "no MINI_LEVEL_END_PORTAL" },
        { "a finish", "Portal_lvl1.json", l => l.Pieces.Add(new Piece { Kind = "finish", Id = "end", Pos = new double[] { 0, 0, 22 } }), "'end' (finish)", "ends at its end portal, not at a finish" },
        { "a trip in a trip", "Portal_lvl1.json", l => l.Pieces.Add(new Piece { Kind = "mini_portal", Id = "in", Pos = new double[] { 0, 0, 10 } }), "'in' (mini_portal)", "cannot open another portal level" },
        { "no track at the start", "Portal_lvl1.json", l => P(l, "start").Pos = new double[] { 0, 0, 3 }, "level", "no track under the start (0, 2, 0)" },
        { "an end portal on a main level", "lvl3.json", l => l.Pieces.Add(new Piece { Kind = "finish", Id = "end", Pos = new double[] { 0, 0, 22 } }), "'out' (end_portal)", "leads nowhere" },
    };

    /// <summary>
    /// The rows of Bad rest on this: as the unspoiled level has no problems, what a row finds comes
    /// from its change or its file name.
    /// </summary>
    [Fact]
    public void The_small_portal_level_is_good()
        => Assert.Empty(LevelValidator.Validate(Good(), "Portal_lvl1.json"));

    [Theory]
    [MemberData(nameof(Bad))]
    public void A_bad_portal_level_is_refused(string why, string file, Action<LevelFile> spoil, string piece, string reason)
    {
        var level = Good();
        spoil(level);
        var problems = LevelValidator.Validate(level, file);
        // One matching problem is enough, since a single change may cause several. The prefix ties
        // the reason to the right piece, as in "Portal_lvl1.json: level: ".
        Assert.True(problems.Any(p => p.StartsWith($"{file}: {piece}: ", StringComparison.Ordinal) && p.Contains(reason, StringComparison.Ordinal)),
            why + ": " + string.Join(" | ", problems));
    }

    [Fact]
    public void The_shipped_portal_levels_are_the_four_of_the_series_and_all_pass()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "assets", "Portal_lvls");
        // The bound is the game's own constant, so raising PortalLevels fails here until a file
        // with the new number is shipped.
        for (int n = 1; n <= Classic.PortalMiniGame.PortalLevels; n++)
        {
            string file = Path.Combine(folder, $"Portal_lvl{n}.json");
            Assert.True(File.Exists(file), file);
            Assert.NotNull(LevelLoader.Read(file, out var problems));
            Assert.Empty(problems);
        }
    }
}
