using Classic;
using Classic.Levels;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests.Worlds;

/// <summary>Every shipped level that holds a portal is finished by the bot, through its portals, in the real scene.</summary>
public sealed class PortalLevelsPlayTests : WorldsRig
{
    static readonly string[] PortalKinds = { "skybox_portal", "mini_portal" };

    /// <summary>The shipped levels with a portal piece, read from the files themselves.</summary>
    public static TheoryData<int> LevelsWithPortals()
    {
        var data = new TheoryData<int>();
        string folder = Path.Combine(AppContext.BaseDirectory, "assets", "levels");
        for (int n = 1; File.Exists(Path.Combine(folder, $"lvl{n}.json")); n++)
        {
            var level = LevelFile.Parse(File.ReadAllText(Path.Combine(folder, $"lvl{n}.json")), out _);
            if (level is not null && level.Pieces.Any(p => PortalKinds.Contains(p.Kind))) data.Add(n);
        }
        return data;
    }

    [Fact]
    public void Several_shipped_levels_hold_each_kind_of_portal()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "assets", "levels");
        var kinds = Directory.GetFiles(folder, "lvl*.json").Where(f => !f.Contains('_'))
            .SelectMany(f => LevelFile.Parse(File.ReadAllText(f), out _)!.Pieces.Select(p => p.Kind)).ToList();
        Assert.True(kinds.Count(k => k == "skybox_portal") >= 2);
        Assert.True(kinds.Count(k => k == "mini_portal") >= 2);
        Assert.True(kinds.Count(k => k == "nature_spot") >= 3);
        Assert.DoesNotContain("end_portal", kinds);
    }

    [Theory]
    [MemberData(nameof(LevelsWithPortals))]
    public void The_bot_finishes_the_level_through_its_portals(int level)
    {
        StartLevel(level, store: false);
        var registry = TagManager.Instance!;
        var portals = new[] { registry.skybox_Portal, registry.miniLevel_Portal }.Where(p => p is not null).ToList();
        Assert.NotEmpty(portals);
        int trips = 0;
        Gm.ActionManager!.OnEnterPortalLevel.AddListener(() => trips++);
        Bot(level, 150f);
        Assert.True(FramesUntil(() => Outcome is not null, 160 * 60, Dt));
        Assert.Equal("finished", Outcome);
        // Every portal was ridden: a used portal is hidden (a mini-level portal with its holder).
        Assert.All(portals, p => Assert.False(p!.activeInHierarchy, p.name + " was not passed"));
        Assert.Equal(registry.miniLevel_Portal is null ? 0 : 1, trips);
    }
}
