/*
 * Feeds damaged, extreme and oversized levels to LevelLoader, LevelValidator and GameManager, and
 * checks that each is refused with a telling message or can really be built. File-based tests
 * write into a private temporary folder, often starting from the shipped level 1 with one thing
 * changed, and read the result back through LevelLoader.Read. Other tests make a LevelFile in
 * memory and validate or build it directly. The last one lets a level recipe throw and follows
 * GameManager on to the next level.
 */
using System.Text.Json.Nodes;
using Xunit;
using Classic;
using Classic.Levels;
using Rollout.Engine;

namespace Rollout.Game.Tests.Levels;

/// <summary>Files written to break the loader: what it accepts the game can build, and what it cannot build is never played.</summary>
public sealed class HostileLevelTests : GameTest
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the fresh GUID gives every case its own
    /// folder and parallel runs cannot overwrite each other's files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "rollout-hostile-levels", Guid.NewGuid().ToString("N"));

    public HostileLevelTests() => Directory.CreateDirectory(Path.Combine(dir, "levels"));

    public override void Dispose()
    {
        base.Dispose();
        // A file that is still held open must not turn a passed test into a failed one, so an
        // IOException during the clean-up is dropped.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static string ShippedText(string path) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", path + ".json"));

    /// <summary>
    /// Writing the same name again replaces the earlier file. The returned path is what
    /// LevelLoader.Read takes.
    /// </summary>
    string Write(string name, string text)
    {
        string file = Path.Combine(dir, "levels", name + ".json");
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>
    /// Pairs the place to set to null with a part of the expected message; an empty message means
    /// the level must be accepted. Places count from zero and messages from one, so "pieces[2]" is
    /// reported as piece 3.
    /// </summary>
    public static TheoryData<string, string> Nulls => new()
    {
        { "pieces[2]", "piece 3 is null" },
        { "pieces[0].children", "" },                      // an absent list: fine, the level is good
        { "pieces[0].kind", "piece 1: kind is null" },
        { "palette", "palette is null" },
        { "name", "name is null" },
        { "pieces[1].pos", "pos needs three numbers" },
    };

    [Theory]
    [MemberData(nameof(Nulls))]
    public void A_null_where_the_game_needs_a_value_is_refused_with_a_message(string where, string reason)
    {
        var root = JsonNode.Parse(ShippedText("levels/lvl1"))!.AsObject();
        SetNull(root, where);
        var level = LevelLoader.Read(Write("lvl1", root.ToJsonString()), out var problems);
        if (reason.Length == 0) { Assert.Empty(problems); return; }
        Assert.Null(level);
        // The message must start with the file's own name, so that a reader of the problems knows
        // which file to mend.
        Assert.Contains(problems, p => p.StartsWith("lvl1.json: ", StringComparison.Ordinal) && p.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void Nulls_inside_children_and_in_a_layer_are_refused_too()
    {
        var root = JsonNode.Parse(ShippedText("levels/lvl1"))!.AsObject();
        // Puts a null child and a child with a null kind under the first piece. The expected
        // "piece 1.1" is the first child of piece 1, again counted from one.
        root["pieces"]![0]!["children"] = new JsonArray(null, JsonNode.Parse("""{ "kind": null }"""));
        Assert.Null(LevelLoader.Read(Write("lvl1", root.ToJsonString()), out var problems));
        Assert.Contains(problems, p => p.Contains("piece 1.1 is null", StringComparison.Ordinal));
        // A detail layer naming nothing: its null name must not reach the merge with its base.
        Write("lvl1", ShippedText("levels/lvl1"));
        // Passing the test folder lets the layer find its base, the lvl1 file written just above,
        // so the null name is the fault under test and not a missing base.
        Assert.Null(LevelLoader.Read(Write("lvl1_mid", """{ "format": 1, "base": "levels/lvl1", "name": null, "pieces": [] }"""), out problems, dir));
        Assert.Contains(problems, p => p.Contains("name is null", StringComparison.Ordinal));
    }

    /// <summary>
    /// Walks a dotted path and sets its last step to null. For "pieces[0].kind" it takes the array
    /// "pieces", moves to item 0, then sets "kind" on that object. Every step before the last must
    /// exist, or the walk itself throws.
    /// </summary>
    static void SetNull(JsonObject root, string where)
    {
        JsonNode node = root;
        var parts = where.Split('.');
        for (int i = 0; i < parts.Length; i++)
        {
            string part = parts[i];
            int bracket = part.IndexOf('[');
            string key = bracket < 0 ? part : part[..bracket];
            bool last = i == parts.Length - 1;
            if (bracket < 0)
            {
                if (last) { node.AsObject()[key] = null; return; }
                node = node[key]!;
                continue;
            }
            // Takes the digits between the brackets: "pieces[2]" gives 2.
            int index = int.Parse(part[(bracket + 1)..^1]);
            var array = node[key]!.AsArray();
            if (last) { array[index] = null; return; }
            node = array[index]!;
        }
    }

    [Theory]
    [InlineData("straight", "length", -5)]
    [InlineData("gap", "length", -3)]
    [InlineData("curve", "radius", -9)]
    [InlineData("hurdle_swing", "period", 0)]
    [InlineData("straight", "width", 0)]
    public void A_value_outside_what_the_kit_builds_is_refused(string kind, string name, double value)
    {
        var level = new LevelFile { Name = "t", Palette = "mint" };
        level.Pieces.Add(new Piece { Kind = kind, Id = "p", Pos = [0, 0, 0] }.Set(name, value));
        var problems = LevelValidator.Validate(level, "t.json");
        // The message names the piece by its id and kind as well as the value, for example
        // "t.json: 'p' (gap): value 'length'".
        Assert.Contains(problems, p => p.StartsWith("t.json: 'p' (" + kind + "): value '" + name + "'", StringComparison.Ordinal) && p.Contains("is outside", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_kind_builds_with_each_value_at_either_end_of_its_range()
    {
        LevelLoader.Register();
        var failures = new List<string>();
        foreach (var kind in TrackKit.Kinds.Keys)
            foreach (var (key, range) in LevelValidator.ValueRanges)
            {
                int dot = key.IndexOf('.');
                // A key such as "curve.radius" applies to that one kind, so it is passed over for
                // the others; a key without a dot applies to every kind.
                if (dot >= 0 && key[..dot] != kind) continue;
                string name = dot >= 0 ? key[(dot + 1)..] : key;
                // A range given for this kind replaces the general one. Without this skip the
                // general ends would be tried too, and they may lie outside what the kind accepts.
                if (dot < 0 && LevelValidator.ValueRanges.ContainsKey(kind + "." + name)) continue;
                foreach (double v in new[] { range.Min, range.Max })
                {
                    // Each end gets a level with a single piece and one value set, so a failure
                    // points at exactly one kind, name and value.
                    var level = new LevelFile { Name = "t", Palette = "mint" };
                    level.Pieces.Add(new Piece { Kind = kind, Pos = [0, 0, 0] }.Set(name, v));
                    try
                    {
                        LevelValidator.Validate(level, "t.json");      // the checks too must take every value in range
                        var root = LevelLoader.Build(level);
                        // One check covers all three axes, because a NaN or an infinity in any of
                        // them leaves the sum non-finite. The break reports a bad level once
                        // instead of once per transform.
                        foreach (var t in root.GetComponentsInChildren<Transform>())
                            if (!float.IsFinite(t.position.x + t.position.y + t.position.z)) { failures.Add($"{kind} {name}={v}: a non-finite position"); break; }
                        // Destroyed at once so that the many levels built in this loop do not pile
                        // up in the scene.
                        EngineObject.DestroyImmediate(root);
                    }
                    catch (Exception e) { failures.Add($"{kind} {name}={v}: {e.GetType().Name} {e.Message}"); }
                }
            }
        // Failures are gathered and shown together, so one run lists every bad combination and not
        // just the first.
        Assert.Empty(failures);
    }

    [Fact]
    public void A_level_past_the_size_limit_is_refused_quickly_with_the_limit()
    {
        var level = LevelFile.Parse(ShippedText("levels/lvl1"), out _)!;
        // A separate copy makes each pass add the same number of pieces; adding the list to itself
        // would double it each time.
        var pieces = level.Pieces.ToList();
        while (level.Pieces.Count <= LevelValidator.MaxPieces) level.Pieces.AddRange(pieces);
        var problems = LevelValidator.Validate(level, "big.json");
        // Assert.Single demands that the limit is the only problem reported, although the copies
        // repeat the same pieces over and over.
        Assert.Equal($"big.json: level: holds {level.Pieces.Count} pieces, more than the {LevelValidator.MaxPieces} a level may have", Assert.Single(problems));
        // And a file too big to read at all is refused before it is read.
        using (var f = File.Create(Path.Combine(dir, "levels", "huge.json"))) f.SetLength(LevelLoader.MaxFileBytes + 1);
        // SetLength made the file one byte longer than the limit without writing any level text
        // into it.
        Assert.Null(LevelLoader.Read(Path.Combine(dir, "levels", "huge.json"), out problems));
        Assert.Contains(problems, p => p.Contains($"more than the {LevelLoader.MaxFileBytes}", StringComparison.Ordinal));
    }

    [Fact]
    public void A_layer_takes_its_base_from_the_folder_it_is_checked_in()
    {
        // This folder's level 1 is a plain run; the layer's coins sit on it (on the shipped level 1 they would not).
        var run = new LevelFile { Name = "run", Palette = "mint" };
        // The run starts at x = 500 and the layer's coins use the same x, so they have track under
        // them only if this folder's level 1 is the base.
        run.Pieces.Add(new Piece { Kind = "straight", Id = "run", Pos = [500, 0, 0] }.Set("length", 30));
        run.Pieces.Add(new Piece { Kind = "finish", Id = "end", Pos = [500, 0, 30] });
        run.Pieces.Add(new Piece { Kind = "fall_detector", Id = "catch", Pos = [500, -15, 15] }.Set("sizeX", 80).Set("sizeZ", 120));
        Write("lvl1", run.ToJson());
        var layer = new LevelFile { Name = "", Palette = "mint", Base = "levels/lvl1" };
        layer.Pieces.Add(new Piece { Kind = "coin_line", Id = "coins", Pos = [500, 0, 10] }.Set("count", 3));
        string file = Write("lvl1_mid", layer.ToJson());
        var read = LevelLoader.Read(file, out var problems, dir);
        Assert.True(read is not null, string.Join("; ", problems));
        // The piece "run" exists only in the base, so finding it shows that the base was merged
        // into the layer.
        Assert.Contains(read!.Pieces, p => p.Id == "run");
    }

    [Fact]
    public void A_level_that_throws_while_it_is_built_is_skipped_for_the_next_one()
    {
        LevelLoader.Register();
        var notices = new List<string>();
        // Only notices are kept, since that is the log type the skip message is expected under.
        Debug.MessageLogged += (t, m) => { if (t == LogType.Notice) notices.Add(m); };
        Resources.Register(GameManager.LEVEL_ADDRESS + 2, () => throw new InvalidOperationException("the recipe broke"));
        Resources.Register(GameManager.LEVEL_ADDRESS + 3, () => new GameObject("L3"));
        new GameObject("Tag Manager").AddComponent<TagManager>();
        var parent = new GameObject("Level Parent");
        // The total of 3 covers the working level that follows the broken one, giving the skip
        // somewhere to land.
        var gm = new GameObject("Game Manager").AddComponent<GameManager>(g => { g.LevelParent = parent.transform; g._totalLevels = 3; });
        gm.Level = 2;
        gm.InitLevel();
        // Level 2 was asked for, so 3 here means the manager moved on by itself within the same
        // InitLevel call.
        Assert.Equal(3, gm.CurrentInitializedLevel);
        Assert.Equal("lvl3(Clone)", gm.CurrentLevel!.gameObject.name);
        Assert.Contains(notices, n => n.Contains("Level 2 cannot be played (it failed to build: the recipe broke)", StringComparison.Ordinal));
        Assert.Equal(1, parent.transform.childCount);                  // nothing of the broken level is left
    }
}
