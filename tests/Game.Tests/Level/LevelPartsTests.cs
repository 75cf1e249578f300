/*
 * Starts levels under a chosen amount of device memory, passed in by an environment variable, and
 * checks which detail parts ClassicLevelParts loads beside the level. The constructor gathers the
 * log messages, which the theory compares with the tiers it expects. The variable is set before
 * the level object exists, and the parts are read only after one frame has run.
 */
using Classic;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests.Level;

public class LevelPartsTests : GameTest
{
    readonly List<string> logs = new();

    public LevelPartsTests() => Debug.MessageLogged += (_, m) => logs.Add(m);

    public override void Dispose()
    {
        // Environment variables belong to the whole process; null removes this one so that a later
        // test does not inherit it.
        Environment.SetEnvironmentVariable("ROLLOUT_DEVICE_MEMORY_MB", null);
        base.Dispose();
    }

    /// <summary>
    /// Both limits are exclusive: 3200 MB still gives nothing and 3201 gives mid, while 4300 gives
    /// mid alone and 4301 adds ultra.
    /// </summary>
    [Theory]
    [InlineData(3199, "mid ultra", "")]
    [InlineData(3200, "mid ultra", "")]
    [InlineData(3201, "mid ultra", "mid")]
    [InlineData(4299, "mid ultra", "mid")]
    [InlineData(4300, "mid ultra", "mid")]
    [InlineData(4301, "mid ultra", "mid ultra")]
    [InlineData(16000, "ultra", "ultra")]   // a level without mid parts still gets its ultra parts
    [InlineData(16000, "", "")]
    public void TheDeviceMemoryPicksTheLevelsDetailParts(int memoryMb, string authored, string expected)
    {
        Environment.SetEnvironmentVariable("ROLLOUT_DEVICE_MEMORY_MB", memoryMb.ToString());
        var variants = authored.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Resources.Register(GameManager.LEVEL_ADDRESS + 3, () => new GameObject("Level 3"));
        foreach (var v in variants)
        {
            string name = v;
            Resources.Register($"levels/lvl3_{v}", () => new GameObject(name));
        }
        var gm = new GameObject("GM").AddComponent<GameManager>(g => g.LevelParent = new GameObject("Levels").transform);
        gm.Level = 3;
        gm.InitLevel();
        var parts = gm.CurrentLevel!.gameObject.GetComponent<ClassicLevelParts>()!;   // added by the level start
        Assert.Empty(parts.Parts);   // nothing before its first frame
        Frames(1);

        // Instances are named after their address, so "lvl3_mid(Clone)" is cut down to "mid";
        // joining the names checks their order as well.
        Assert.Equal(expected, string.Join(" ", parts.Parts.Select(p => p.name.Replace("lvl3_", "").Replace("(Clone)", ""))));
        Assert.All(parts.Parts, p => Assert.Equal(gm.CurrentLevel, p.transform.parent));
        var tierLogs = logs.Where(l => l.EndsWith("Initialized")).ToArray();
        var expectedLogs = new List<string> { "Level Parts Initialized" };
        if (expected.Contains("mid")) expectedLogs.Add("Medium Iteration Initialized");
        if (expected.Contains("ultra")) expectedLogs.Add("Ultra Iteration Initialized");
        Assert.Equal(expectedLogs, tierLogs);
    }

    [Fact]
    public void WithoutAGameManagerTheLevelNumberIsZero()
    {
        // 8000 MB is past both limits, but only the mid address is registered, so a single part is
        // expected.
        Environment.SetEnvironmentVariable("ROLLOUT_DEVICE_MEMORY_MB", "8000");
        Resources.Register("levels/lvl0_mid", () => new GameObject("Parts"));
        var parts = new GameObject("Stray Level").AddComponent<ClassicLevelParts>();
        Frames(1);
        Assert.Equal(new[] { "lvl0_mid(Clone)" }, parts.Parts.Select(p => p.name));
    }
}
