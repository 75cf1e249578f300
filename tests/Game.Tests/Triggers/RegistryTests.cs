/*
 * Checks how objects carrying Tags enter the scene's TagManager and what the manager then does
 * with them. Most tests let Build create the registry first and add tagged pieces in its callback,
 * with the ball far off at (50, 50, 50) so that it touches nothing. Registration happens as the
 * Tags component is added, so whatever it depends on must be in place by then. The last two tests
 * register their own scenes, because they are about creation order and about reloading.
 */
using Classic;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests.Triggers;

public class RegistryTests : TriggerTest
{
    /// <summary>Every registry slot that holds <paramref name="go"/>.</summary>
    static List<string> SlotsOf(TagManager m, GameObject go)
    {
        // EndPos stores a position and not an object, so it is matched by value. A tested piece
        // must therefore not sit where EndPos happens to start, or it would be reported as the
        // finish.
        var slots = new List<string>();
        if (m.EndPos == go.transform.position) slots.Add("EndPos");
        if (m.Pickups.Contains(go)) slots.Add("Pickups");
        if (m.Hurdles.Contains(go)) slots.Add("Hurdles");
        if (m.Tornado == go) slots.Add("Tornado");
        if (m.Jetpack == go) slots.Add("Jetpack");
        if (m.skybox_Portal == go) slots.Add("SkyboxPortal");
        if (m.miniLevel_Portal == go) slots.Add("MiniLevelPortal");
        if (m.miniLevelEnd_Portal == go) slots.Add("MiniLevelEndPortal");
        return slots;
    }

    [Theory]
    [InlineData(Tag.END, "EndPos")]
    [InlineData(Tag.PICKUP, "Pickups")]
    [InlineData(Tag.INVINCIBLE, "Hurdles")]
    [InlineData(Tag.TORNADO, "Tornado")]
    [InlineData(Tag.JETPACK, "Jetpack")]
    [InlineData(Tag.SKYBOX_PORTAL, "SkyboxPortal")]
    [InlineData(Tag.MINI_LEVEL_PORTAL, "MiniLevelPortal")]
    [InlineData(Tag.MINI_LEVEL_END_PORTAL, "MiniLevelEndPortal")]
    [InlineData(Tag.METAL, null)]
    [InlineData(Tag.SIDE_FENCE, null)]
    [InlineData(Tag.DOOR, null)]
    public void EachTagLandsInItsOwnSlotAndNoOther(Tag tag, string? slot)
    {
        GameObject? go = null;
        Build(new Vector3(50f, 50f, 50f), () => go = Tagged("Piece", tag, new Vector3(3f, 1f, 40f), Cube));
        // The whole list is compared, so a piece that lands in a second slot fails as well. A null
        // slot means the tag must leave these slots untouched.
        Assert.Equal(slot is null ? Array.Empty<string>() : new[] { slot }, SlotsOf(Registry, go!));
    }

    [Fact]
    public void ACheckpointGetsTheDesignedTriggerVolume()
    {
        GameObject? cp = null;
        Build(new Vector3(50f, 50f, 50f), () =>
        {
            // The designed volume is set before the checkpoint gets its Tags, since registering is
            // what applies it. The checkpoint is given no collider here, so the box found below
            // can only come from the registry.
            Registry.CheckpointCollider = new CustomCollider(true, new Vector3(8f, 4f, 1f), new Vector3(0f, 2f, 0.5f));
            cp = new GameObject("Checkpoint");
            cp.AddComponent<Tags>(t => t.Tag = Tag.CHECKPOINT);
        });
        var box = cp!.GetComponent<BoxCollider>();
        Assert.NotNull(box);
        Assert.True(box!.isTrigger);
        Assert.Equal(new Vector3(8f, 4f, 1f), box.size);
        Assert.Equal(new Vector3(0f, 2f, 0.5f), box.center);
    }

    [Fact]
    public void TheFinishOfANormalLevelCarriesTheEndAnimation()
    {
        // The ending's factory must be known before Build, because the finish asks for it while it
        // registers inside the scene callback.
        Resources.Register(TagManager.CLASSIC_END_ANIMATION_ADDRESS, () => new GameObject("Ending"));
        GameObject? end = null;
        Build(new Vector3(50f, 50f, 50f), () => end = Tagged("Finish", Tag.END, new Vector3(0f, 0f, 90f), Cube));
        Assert.NotNull(Registry.ClassicEndAnimationObject);
        Assert.Equal(end!.transform, Registry.ClassicEndAnimationObject!.transform.parent);
        // The finish keeps its own position as EndPos even though the ending is now parented to
        // it.
        Assert.Equal(new Vector3(0f, 0f, 90f), Registry.EndPos);
    }

    [Fact]
    public void ANatureModeObjectRefreshesOneFrameAfterItRegisters()
    {
        Build(new Vector3(50f, 50f, 50f));
        // Building the world may log messages of its own; clearing them lets the exact lists below
        // hold only what this object causes.
        Logs.Clear();
        new GameObject("Day Night").AddComponent<Tags>(t => t.Tag = Tag.NATURE_MODE);
        // The first message is there as soon as the component is added, with no frame run. The
        // second needs one frame, which shows that the refresh is deferred.
        Assert.Equal(new[] { "Nature Mode Selected" }, Logs);
        Frames(1);
        Assert.Equal(new[] { "Nature Mode Selected", "Nature Mode Changed from Tag Manager" }, Logs);
    }

    [Fact]
    public void TheDisableOperationsHideTheirPortals()
    {
        GameObject? sky = null, mini = null, miniParent = null, end = null;
        Build(new Vector3(50f, 50f, 50f), () =>
        {
            sky = Tagged("Sky Portal", Tag.SKYBOX_PORTAL, new Vector3(0f, 0f, 10f), Cube);
            miniParent = new GameObject("Mini Portal Ring");
            mini = Tagged("Mini Portal", Tag.MINI_LEVEL_PORTAL, new Vector3(0f, 0f, 20f), Cube);
            // The portal registers before it is given its parent, so the ring can only be hidden
            // if the parent is looked up when the disable call is made.
            mini.transform.SetParent(miniParent.transform);
            end = Tagged("End Portal", Tag.MINI_LEVEL_END_PORTAL, new Vector3(0f, 0f, 30f), Cube);
        });
        Registry.DisableSkyboxPortal();
        Registry.DisableMiniLevelPortal();
        Registry.DisableMiniLevelEndPortal();
        Assert.False(sky!.activeSelf);
        Assert.False(miniParent!.activeSelf);
        Assert.True(mini!.activeSelf);   // the ring goes, the portal itself keeps its own flag
        Assert.False(end!.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheRegistryHasToWakeBeforeTheTaggedObjects(bool registryFirst)
    {
        GameObject? coin = null;
        TagManager? registry = null;
        // Build cannot be used here, as it creates the registry before the level's objects in
        // every case, and this test needs both orders.
        SceneManager.Register("Order", _ =>
        {
            if (registryFirst) registry = new GameObject("Registry").AddComponent<TagManager>();
            coin = Tagged("Coin", Tag.PICKUP, Vector3.zero, Cube);
            if (!registryFirst) registry = new GameObject("Registry").AddComponent<TagManager>();
        });
        SceneManager.LoadScene("Order");
        Frames(1);
        // With the registry first the coin is listed and no warning appears. With the coin first
        // it is not listed, even a frame later, and the warning is logged instead.
        Assert.Equal(registryFirst, registry!.Pickups.Contains(coin!));
        Assert.Equal(!registryFirst, Logs.Any(l => l.Contains("woke before the scene's TagManager", StringComparison.Ordinal)));
    }

    [Fact]
    public void AReloadedSceneRegistersWithItsOwnRegistry()
    {
        SceneManager.Register("Level", _ =>
        {
            new GameObject("Registry").AddComponent<TagManager>();
            Tagged("Coin", Tag.PICKUP, Vector3.zero, Cube);
        });
        SceneManager.LoadScene("Level");
        Frames(1);
        // The first registry is kept across the reload so that the static Instance can be compared
        // with it.
        var first = TagManager.Instance;
        SceneManager.LoadScene("Level");
        Frames(1);
        Assert.NotSame(first, TagManager.Instance);
        // One coin per load means a count of one. A list carried over from the first scene would
        // hold two, or a destroyed coin, which the Exists check below rules out.
        Assert.Single(TagManager.Instance!.Pickups);
        Assert.True(TagManager.Instance.Pickups[0].Exists());
    }
}
