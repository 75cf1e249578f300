using Classic;
using Classic.Content;
using Classic.Levels;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests.Worlds;

/// <summary>A skybox portal on a shipped level: its surface shows another mode, and rolling through it brings that mode's sky.</summary>
public sealed class SkyboxPortalTests : WorldsRig
{
    /// <summary>Level 11 has a skybox portal on its second straight.</summary>
    const int PortalLevel = 11;

    [Theory]
    [InlineData(0)]
    [InlineData(3)]   // from a night mode the portal still leads to its own mode
    public void Rolling_through_the_portal_changes_the_sky_to_the_portal_mode(int playerMode)
    {
        Prefs.SetInt(PrefsManager.NATURE_MODE, playerMode);
        StartLevel(PortalLevel, store: false);
        Frames(2, Dt);
        var registry = TagManager.Instance!;
        var ring = registry.skybox_Portal!;
        var portal = ring.GetComponent<SkyboxPortal>()!;
        var mode = portal.PortalNatureMode!;
        var modes = NatureLooks.ThemeModes(Classic.Levels.LevelTheme.Of(Gm.CurrentLevel));   // the level's own modes
        Assert.NotSame(modes[0].skybox, mode.skybox);   // never the first mode
        Assert.Contains(modes, m => m.skybox == mode.skybox);

        // The surface's shared material shows the portal's mode; its night sparkles follow the mode's type.
        var surface = TrackKit.SkyboxPortalSurface;
        Assert.Same(surface, portal.PortalMesh!.sharedMaterial);
        Assert.Same(mode.CubeMap, surface.GetCubemap("_Cubemap"));
        Assert.Equal(mode.Tint, surface.GetColor("_Tint"));
        Assert.Equal(mode.Exposure, surface.GetFloat("_Exposure"));
        Assert.Equal(mode.Rotation, surface.GetFloat("_Rotation"));
        Assert.Equal(mode.NatureType == NatureType.NIGHT, portal.nightMode[0].activeSelf);
        Assert.Same(modes[playerMode].skybox, RenderSettings.skybox);

        Bot(PortalLevel, 20f);
        Assert.True(FramesUntil(() => !ring.activeSelf, 20 * 60, Dt), "the ball went through the portal");
        var sky = RenderSettings.skybox!;
        Assert.Same(mode.skybox, sky);
        Assert.Equal(Material.SkyCubemapShader, sky.shader);
        Assert.Same(mode.CubeMap, sky.GetCubemap("_Cubemap"));
        Assert.Equal(mode.lightColor, Gm.Day_Night_Manager!.DirectionalLight!.color);
        Assert.Equal(mode.groundWater, Gm.Day_Night_Manager.GroundMat!.color);
        // The night grade stays the player's: the portal does not touch it.
        Assert.Equal(playerMode is 2 or 3, Gm.Day_Night_Manager.Volume!.activeSelf);
    }
}
