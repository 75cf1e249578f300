/*
 * Spoils one small playable level in many ways and checks the message the validator gives for
 * each. Every case builds a fresh level, applies one change, sends it through JSON text and looks
 * for a problem that starts with file and piece and contains the reason. A separate test keeps the
 * unspoiled level free of problems, which is what ties each message to its change. Text that
 * cannot be parsed as a level goes through the loader instead, since there is no level to
 * validate.
 */
using Xunit;
using Classic.Levels;

namespace Rollout.Game.Tests.Levels;

/// <summary>The validator refuses each kind of bad file, naming the file, the piece and the reason.</summary>
public sealed class LevelValidatorTests
{
    /// <summary>A small playable level: a run, a jump pad before a gap, the landing with coins and the finish.</summary>
    static LevelFile Good() => new()
    {
        Name = "t",
        Palette = "mint",
        Pieces =
        {
            new Piece { Kind = "straight", Id = "start", Pos = new double[] { 0, 0, -5 } }.Set("length", 20),
            new Piece { Kind = "jump_pad", Id = "pad", Pos = new double[] { 0, 0, 13.5 } }.Set("force", 10),
            new Piece { Kind = "gap", Id = "hole", Pos = new double[] { 0, 0, 15 } }.Set("length", 2.5),
            new Piece { Kind = "straight", Id = "landing", Pos = new double[] { 0, 0, 17.5 } }.Set("length", 20),
            new Piece { Kind = "coin_line", Id = "coins", Pos = new double[] { 0, 0, 20 } }.Set("count", 5),
            new Piece { Kind = "finish", Id = "end", Pos = new double[] { 0, 0, 32 } },
            new Piece { Kind = "fall_detector", Id = "catch", Pos = new double[] { 0, -15, 15 } }.Set("sizeX", 80).Set("sizeZ", 120),
        },
    };

    /// <summary>
    /// Throws unless exactly one piece has the id, so ids in the good level must stay unique and a
    /// misspelt id fails loudly instead of spoiling nothing.
    /// </summary>
    static Piece P(LevelFile l, string id) => l.Pieces.Single(p => p.Id == id);

    /// <summary>
    /// Each row holds a label for the failure message, the change, the piece as the message names
    /// it ("level" when no single piece is to blame) and part of the reason. A change must break
    /// one thing only. The wide gap shows how: the hole runs from 15 for 9 m, so the landing moves
    /// from 17.5 to 24, and coins and finish move 6 m and stay over it. Without those moves, other
    /// problems would be mixed in.
    /// </summary>
    public static TheoryData<string, Action<LevelFile>, string, string> Bad => new()
    {
        { "unknown kind", l => l.Pieces.Add(new Piece { Kind = "teleporter", Id = "tp" }), "'tp' (teleporter)", "unknown kind 'teleporter'" },
        { "unknown tag", l => P(l, "landing").Tag = "LAVA", "'landing' (straight)", "unknown tag 'LAVA'" },
        { "numeric tag", l => P(l, "landing").Tag = "7", "'landing' (straight)", "unknown tag '7'" },
        { "unknown material", l => P(l, "landing").Material = "chrome", "'landing' (straight)", "unknown material 'chrome'" },
        { "unknown palette", l => l.Palette = "neon", "level", "unknown palette 'neon'" },
        { "unknown theme", l => l.Theme = "jungle", "level", "unknown theme 'jungle' (known: meadow, canyon, harbor, city, frost, night)" },
        { "newer format", l => l.Format = 2, "level", "format 2 is not supported" },
        { "no finish", l => l.Pieces.Remove(P(l, "end")), "level", "no END" },
        { "no fall detector", l => l.Pieces.Remove(P(l, "catch")), "level", "no fall detector under the track" },
        { "fall detector too small", l => P(l, "catch").Set("sizeZ", 20), "'start' (straight)", "no fall detector under this piece" },
        { "fall detector above", l => P(l, "catch").Pos = new double[] { 0, 5, 15 }, "'start' (straight)", "no fall detector under this piece" },
        { "NaN position", l => P(l, "coins").Pos = new double[] { 0, double.NaN, 20 }, "'coins' (coin_line)", "pos holds a non-finite number" },
        { "infinite value", l => P(l, "landing").Set("length", double.PositiveInfinity), "'landing' (straight)", "value 'length' is not a finite number" },
        { "short position", l => P(l, "landing").Pos = new double[] { 0, 0 }, "'landing' (straight)", "pos needs three numbers" },
        { "zero scale", l => P(l, "landing").Scale = new double[] { 1, 0, 1 }, "'landing' (straight)", "scale must be above zero" },
        { "overlapping solids", l => l.Pieces.Add(new Piece { Kind = "box_stack", Id = "crates", Pos = new double[] { 0, -0.3, 25 } }), "'landing' (straight)", "overlaps the solid of 'crates' (box_stack)" },
        { "coin off the track", l => P(l, "coins").Pos = new double[] { 12, 0, 20 }, "'coins' (coin_line)", "coin 1 at (12, 0.8, 20) is off the track" },
        { "coin out of reach", l => P(l, "coins").Pos = new double[] { 0, 9, 20 }, "'coins' (coin_line)", "is off the track" },
        { "gap too wide", l => { P(l, "hole").Set("length", 9); P(l, "landing").Pos = new double[] { 0, 0, 24 }; P(l, "coins").Pos = new double[] { 0, 0, 26 }; P(l, "end").Pos = new double[] { 0, 0, 38 }; }, "'hole' (gap)", "gap of 9 m is wider than the jump from 'pad' (jump_pad) carries the ball" },
        { "gap with no pad", l => l.Pieces.Remove(P(l, "pad")), "'hole' (gap)", "no jump pad within 10 m before this gap" },
        { "pad beside the gap", l => P(l, "pad").Pos = new double[] { 6, 0, 13.5 }, "'hole' (gap)", "no jump pad" },
    };

    /// <summary>
    /// The baseline for the table: if the good level had a problem of its own, a row could pass
    /// without its change having caused anything.
    /// </summary>
    [Fact]
    public void The_small_level_is_good()
        => Assert.Empty(LevelValidator.Validate(Good(), "t.json"));

    [Theory]
    [MemberData(nameof(Bad))]
    public void A_bad_file_is_refused_naming_file_piece_and_reason(string why, Action<LevelFile> spoil, string piece, string reason)
    {
        // Built anew for each row, as the changes edit the pieces in place.
        var level = Good();
        spoil(level);
        // Through the text, as the game reads it.
        var read = LevelFile.Parse(level.ToJson(), out var error);
        // The bad value must survive writing and parsing, NaN and infinity included; a parse
        // failure here would mean the validator never saw it. The row's label and the parse error
        // go into the message.
        Assert.True(read is not null, why + ": " + error);
        var problems = LevelValidator.Validate(read!, "t.json");
        // Other problems may stand beside the expected one, but file, piece and reason must meet
        // in the same message, such as one starting "t.json: 'hole' (gap): ".
        Assert.Contains(problems, p => p.StartsWith($"t.json: {piece}: ", StringComparison.Ordinal) && p.Contains(reason, StringComparison.Ordinal));
    }

    /// <summary>
    /// Three ways to fail: JSON cut off in the middle, valid JSON whose root is an array, and a
    /// level whose position is a string where numbers belong.
    /// </summary>
    [Theory]
    [InlineData("{ \"format\": 1, \"pieces\": [ { \"kind\": \"straight\" ", "not a level file")]
    [InlineData("[1, 2, 3]", "not a level file")]
    [InlineData("{ \"format\": 1, \"pieces\": [ { \"kind\": \"straight\", \"pos\": \"here\" } ] }", "not a level file")]
    public void Text_that_is_not_a_level_is_refused_with_a_message(string text, string reason)
    {
        // The random name keeps test runs that share the temp folder from writing over each
        // other's file.
        var file = Path.Combine(Path.GetTempPath(), $"bad-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, text);
        try
        {
            // The loader must report bad text through its list and a null result; an exception
            // would fail the test.
            Assert.Null(LevelLoader.Read(file, out var problems));
            // The message starts with the bare file name, without its folder, and blames "level"
            // because no piece could be read.
            Assert.Contains(problems, p => p.StartsWith(Path.GetFileName(file) + ": level: ", StringComparison.Ordinal) && p.Contains(reason, StringComparison.Ordinal));
        }
        finally { File.Delete(file); }
    }
}
