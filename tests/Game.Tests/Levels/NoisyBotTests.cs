/*
 * Plays a bot over a narrow beam, with and without noise, and compares paths and finishes. Each
 * test gets its own copy of the shipped assets in which level 1 is replaced by the beam level, and
 * every run restarts the engine on that copy, so nothing carries over from one run to the next.
 * The beam spans z 10 to 50 and is 1.2 m wide, which leaves 0.6 m on either side of its middle
 * line.
 */
using Classic.Levels;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests.Levels;

/// <summary>
/// The noisy bot of the difficulty measure: a run replays exactly from its seed, and its errors cost
/// finishes where the track leaves no room for them.
/// </summary>
public sealed class NoisyBotTests : GameTest
{
    /// <summary>
    /// The fixed time step of every run; replaying a path exactly depends on both runs using the
    /// same one.
    /// </summary>
    const float Dt = 1f / 60f;
    readonly string assets = Path.Combine(Path.GetTempPath(), "rollout-level-assets", Guid.NewGuid().ToString("N"));

    // A wide run-up, a long narrow beam, the finish: only a ball held on its line crosses the beam.
    const string Beam = """
        { "format": 1, "name": "Beam", "palette": "candy", "timer": 0, "pieces": [
          { "kind": "straight", "pos": [0, 0, -5], "values": { "length": 15 } },
          { "kind": "beam", "pos": [0, 0, 10], "values": { "length": 40, "width": 1.2 } },
          { "kind": "straight", "pos": [0, 0, 50], "values": { "length": 14 } },
          { "kind": "finish", "pos": [0, 0, 58] },
          { "kind": "fall_detector", "pos": [0, -12, 30], "values": { "sizeX": 80, "sizeY": 2, "sizeZ": 120 } }
        ] }
        """;

    /// <summary>
    /// xUnit creates the class anew for each test, so each test pays for one full copy and cannot
    /// disturb another's.
    /// </summary>
    public NoisyBotTests()
    {
        // The shipped assets with the fixture as level 1.
        foreach (var file in Directory.GetFiles(Resources.AssetsRoot, "*", SearchOption.AllDirectories))
        {
            // Keeping the relative path preserves the folder layout by which resources are found.
            string to = Path.Combine(assets, Path.GetRelativePath(Resources.AssetsRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        File.WriteAllText(Path.Combine(assets, "levels", "lvl1.json"), Beam);
        // The decor layers were made for the shipped level 1 and would not fit the beam. Deleting
        // a file that does not exist is no error.
        foreach (var layer in new[] { "lvl1_mid.json", "lvl1_ultra.json" }) File.Delete(Path.Combine(assets, "levels", layer));
    }

    public override void Dispose()
    {
        base.Dispose();
        // A file still held open leaves the folder behind in temp but does not fail the test.
        try { Directory.Delete(assets, true); } catch (IOException) { }
    }

    BotRun.Result Run(BotNoise? noise)
    {
        // The order counts: reset, then initialize with the copied assets, then register the
        // scenes. Only after that does FindFile look in the copy and find the beam.
        EngineLoop.Reset();
        EngineLoop.Initialize(new EngineOptions { DataDir = DataDir, AssetsDir = assets, Headless = true });
        Classic.Scenes.GameScenes.RegisterAll();
        var level = LevelLoader.Read(Resources.FindFile("levels/lvl1")!, out var problems);
        Assert.True(level is not null, string.Join("; ", problems));
        return BotRun.Play(1, false, level!, 30f, Dt, noise);
    }

    [Fact]
    public void A_noisy_run_replays_exactly_from_its_seed_and_another_seed_plays_otherwise()
    {
        var paths = new List<List<Vector3>>();
        // Seed 7 runs twice and must give the same path; seed 8 must give another, which shows
        // that the seed really reaches the bot.
        foreach (int seed in new[] { 7, 7, 8 })
        {
            var path = new List<Vector3>();
            EngineLoop.Reset();
            EngineLoop.Initialize(new EngineOptions { DataDir = DataDir, AssetsDir = assets, Headless = true });
            Classic.Scenes.GameScenes.RegisterAll();
            var level = LevelLoader.Read(Resources.FindFile("levels/lvl1")!, out _)!;
            // The callback stores the body's position as the run goes on, so two runs are compared
            // along their whole way and not just by their outcome.
            BotRun.Play(1, false, level, 30f, Dt, new BotNoise { Seed = seed }, (_, body, _) => path.Add(body.position));
            paths.Add(path);
        }
        // Compared without tolerance: one differing position, or one more in either list, fails.
        Assert.Equal(paths[0], paths[1]);
        Assert.NotEqual(paths[0], paths[2]);
    }

    [Fact]
    public void The_clean_bot_crosses_the_beam_and_the_noisy_bot_falls_off_it_more_often()
    {
        // The run without noise has to finish first, or lost finishes could be blamed on the
        // track.
        Assert.Equal("finished", Run(null).Outcome);
        int noisy = Enumerable.Range(0, 6).Count(seed => Run(new BotNoise { Seed = seed }).Finished);
        // The same seeds 0 to 5 with two of the noise settings given small values, so the two
        // groups differ only in those. The comparison is strict: 4 finishes against 4 would fail.
        int calm = Enumerable.Range(0, 6).Count(seed => Run(new BotNoise { Seed = seed, AimWander = 0.05f, HeadingWander = 0.5f }).Finished);
        Assert.True(noisy < calm, $"the noisy bot finished {noisy} of 6 runs, the calm one {calm}");
        Assert.True(noisy < 6, "noise cost no finish on a 1.2 m beam");
    }
}
