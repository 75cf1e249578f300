/*
 * Checks the level pipeline from text to built objects: shipped files are parsed and written back,
 * generated levels are measured and validated, and levels are instantiated through the resource
 * loader. The object tests follow one order: register the loader or load the scene, build the
 * level, run frames, then look at components, tags and layers. Where they can, they take the
 * expected values from a second reading of the same file, so the level data can be edited without
 * touching the assertions. Some piece kinds and counts are still fixed here, such as the four
 * crossings of level 9.
 */
using Xunit;
using Classic;
using Classic.Levels;
using Rollout.Engine;

namespace Rollout.Game.Tests.Levels;

/// <summary>The shipped level files: they read back as written, and the loader builds them with each piece's contract.</summary>
public sealed class LevelFileTests : GameTest
{
    /// <summary>
    /// Takes the same extensionless name as Resources.Load, so a test can load a level and read its
    /// source text by one name. The path starts at the test's output folder, where the assets must
    /// have been copied.
    /// </summary>
    static string Shipped(string path) => Path.Combine(AppContext.BaseDirectory, "assets", path + ".json");

    [Theory]
    [InlineData("levels/lvl1")]
    [InlineData("levels/lvl9_mid")]
    [InlineData("levels_bonus/bonus_lvl2")]
    public void A_file_reads_back_to_the_same_text(string path)
    {
        // The text is compared whole, so key order, number format and indentation all count. Only
        // white space at the end is dropped, which lets a file end with or without a newline.
        string text = File.ReadAllText(Shipped(path));
        var level = LevelFile.Parse(text, out var error);
        Assert.Null(error);
        Assert.Equal(text.TrimEnd(), level!.ToJson().TrimEnd());
    }

    [Fact]
    public void Generated_levels_grow_with_the_index_and_pass_the_validator()
    {
        // Both levels share seed 7, so the index is the only input that differs between them.
        var early = LevelGenerator.Generate(2, 7);
        var late = LevelGenerator.Generate(14, 7);
        Assert.Empty(LevelValidator.Validate(early, "early"));
        Assert.Empty(LevelValidator.Validate(late, "late"));
        // Counts over the flattened level by the role of a piece's kind, so different kinds with
        // one role add up together.
        int Count(LevelFile l, PieceRole role) => LevelLayout.Flatten(l).Count(p => p.Kind.Role == role);
        Assert.True(LevelLayout.Path(late, out _).Count > LevelLayout.Path(early, out _).Count);
        Assert.True(Count(late, PieceRole.Obstacle) > Count(early, PieceRole.Obstacle));
        Assert.True(Count(late, PieceRole.Gap) > Count(early, PieceRole.Gap));
        // The same seed writes the same level.
        Assert.Equal(LevelGenerator.Generate(9, 7).ToJson(), LevelGenerator.Generate(9, 7).ToJson());
    }

    [Fact]
    public void Car_crossings_hum_and_their_zone_hears_the_ball_and_leans_the_ambience_mix()
    {
        // The level number must be stored before the scene loads, because the scene builds the
        // level it finds there.
        Prefs.SetInt(PrefsManager.LEVEL, 9);
        Classic.Scenes.GameScenes.RegisterAll();
        SceneManager.LoadScene(Classic.Scenes.GameScenes.ClassicMode);
        Frames(5);
        var gm = GameManager.Main!;
        var zones = gm.CurrentLevel!.GetComponentsInChildren<SnapshotBlend>();
        Assert.Equal(4, zones.Length);   // one at each car crossing of level 9
        var mixer = AudioMixerManager.instance!;
        var ball = gm.PlayerReferences!.PlayerBody!;
        // Measures in all three axes, so height takes the ball away from a zone as well as
        // distance along the track.
        float Away(SnapshotBlend z) => Vector3.Distance(z.transform.position, ball.position);
        foreach (var z in zones)
        {
            // The order matters in this comparison: the near snapshot comes first, the far one
            // second.
            Assert.Equal(new[] { mixer.AmbienceNear, mixer.AmbienceFar }, z.snapshots);
            Assert.Same(mixer.AmbienceOutput, z.m_audioSource!.outputAudioMixerGroup);
            Assert.Equal("engine", z.m_audioSource.clip!.name);
            Assert.True(z.m_audioSource.isPlaying && z.m_audioSource.loop);
            Assert.Equal(2f * z.EffectRange, z.DetectionRange);
            // The expected value is worked out for each zone from where the ball stands now, so
            // the check holds for near and far zones alike.
            Assert.Equal(Away(z) > z.DetectionRange, z.m_audioSource.mute);   // heard only with the ball around
        }
        // The farthest zone starts out muted, so the later change to audible can only come from
        // moving the ball.
        var zone = zones.OrderBy(Away).Last();
        Assert.True(zone.m_audioSource!.mute);
        Assert.False(zone.PlayerInside);
        // A spot between the two ranges: with an effect range of 10 the ball is 15 m off, outside
        // the 10 that count as inside but within the 20 of the detector. The 0.6 m of height adds
        // almost nothing to that distance.
        ball.position = zone.transform.position + new Vector3(0f, 0.6f, 1.5f * zone.EffectRange);
        Frames(3);
        Assert.False(zone.PlayerInside);
        Assert.False(zone.m_audioSource!.mute);                      // within the detector: heard
        // Right over the centre, where the blend should have gone fully to the near snapshot; its
        // volume is compared to one decimal place.
        ball.position = zone.transform.position + new Vector3(0f, 0.6f, 0f);
        Frames(3);
        Assert.True(zone.PlayerInside);
        Assert.Equal(0f, mixer.AmbienceNear!.audioMixer.master.volume, 1);   // at the centre: all near
        // Straight up by 60 m: the zone must fall silent through height alone, with no move along
        // the track.
        ball.position = zone.transform.position + new Vector3(0f, 60f, 0f);
        Frames(3);
        Assert.True(zone.m_audioSource.mute);
    }

    [Fact]
    public void A_bonus_field_is_cleared_by_taking_all_of_its_coins_in_its_own_time()
    {
        // Registration comes before the first Resources.Load, which then gets its levels from the
        // level files.
        LevelLoader.Register();
        new GameObject("Tag Manager").AddComponent<TagManager>();
        var root = EngineObject.Instantiate(Resources.Load("levels_bonus/bonus_lvl3")!);
        Frames(1);
        var reference = root.GetComponent<Bonus_Level_Reference>();
        Assert.NotNull(reference);
        var level = LevelFile.Parse(File.ReadAllText(Shipped("levels_bonus/bonus_lvl3")), out _)!;
        Assert.Equal((float)level.Timer, reference!.TimeLimit);
        // Inactive objects are included, so a coin that starts switched off still has to be in the
        // field's list.
        var coins = root.GetComponentsInChildren<Tags>(true).Where(t => t.Tag == Tag.PICKUP).Select(t => t.gameObject).ToList();
        Assert.NotEmpty(coins);
        // Both sides are sorted by instance id because their order is of no interest. What must
        // match is the set: a coin missing from the list, or listed twice, fails here.
        Assert.Equal(coins.OrderBy(c => c.GetInstanceID()), reference.AllCoines.OrderBy(c => c.GetInstanceID()));
        Assert.False(reference.CollectedCoins);
        // The coins are destroyed without the ball touching them, so the field must notice that
        // its coins are gone, not count pick-ups. The frame that follows lets the removals take
        // effect before the flag is read.
        foreach (var c in coins) EngineObject.Destroy(c);
        Frames(1);
        Assert.True(reference.CollectedCoins);
        // An ordinary level is not a bonus field.
        Assert.Null(EngineObject.Instantiate(Resources.Load("levels/lvl2")!).GetComponent<Bonus_Level_Reference>());
    }

    [Fact]
    public void The_loader_serves_a_level_with_every_contract_of_its_pieces()
    {
        LevelLoader.Register();
        new GameObject("Tag Manager").AddComponent<TagManager>();
        var prefab = Resources.Load("levels/lvl8");
        Assert.NotNull(prefab);
        var root = EngineObject.Instantiate(prefab!);
        Frames(1);
        var tags = root.GetComponentsInChildren<Tags>(true);
        // The property pattern also fails on null, so an END without a box collider does not pass.
        Assert.Contains(tags, t => t.Tag == Tag.END && t.GetComponent<BoxCollider>() is { isTrigger: true });
        Assert.Contains(tags, t => t.Tag == Tag.FALL_DETECTOR && t.GetComponent<FallDetector>() is not null);
        foreach (var needed in new[] { Tag.SIDE_FENCE, Tag.LIFT, Tag.DOOR, Tag.JUMP, Tag.BOX_PARENT, Tag.INVINCIBLE, Tag.CHECKPOINT })
            Assert.Contains(tags, t => t.Tag == needed);
        // The expected coin count comes from the file: each flattened piece gives its coins in
        // world space. The built objects and the tag manager's list must both reach that number,
        // which catches coins that are built but not registered.
        var level = LevelFile.Parse(File.ReadAllText(Shipped("levels/lvl8")), out _)!;
        int coins = LevelLayout.Flatten(level).Sum(p => LevelLayout.WorldCoins(p).Count());
        var coinTags = tags.Where(t => t.Tag == Tag.PICKUP).ToList();
        Assert.Equal(coins, coinTags.Count);
        Assert.All(coinTags, c => Assert.Equal(LayerMask.NameToLayer("Pickup"), c.gameObject.layer));
        Assert.Equal(coins, TagManager.Instance!.Pickups.Count);
        foreach (var lift in tags.Where(t => t.Tag == Tag.LIFT))
        {
            Assert.Equal(LayerMask.NameToLayer("RotatingLift"), lift.gameObject.layer);
            // A lift needs two kinds of box: a solid one, on itself or a child, and a trigger on
            // the lift object itself. The second search leaves the children out, so a trigger
            // placed on a child would fail.
            Assert.Contains(lift.GetComponentsInChildren<BoxCollider>(), c => !c.isTrigger);
            Assert.Contains(lift.GetComponents<BoxCollider>(), c => c.isTrigger);
        }
        foreach (var door in tags.Where(t => t.Tag == Tag.DOOR))
        {
            Assert.True(door.GetComponent<BoxCollider>()!.isTrigger);
            // The animation must carry the id that PlayerTrigger declares and must not start by
            // itself, or the door would move before anything asked for it.
            var anim = door.GetComponentInChildren<TweenAnimation>();
            Assert.Equal(PlayerTrigger.DOOR_ANIMATION_ID, anim!.id);
            Assert.False(anim.autoPlay);
        }
        foreach (var pad in tags.Where(t => t.Tag == Tag.JUMP)) Assert.NotNull(pad.GetComponent<JumpButton>());
        // At least one box under each stack must have a rigidbody; a stack of fixed boxes would
        // fail.
        foreach (var stack in tags.Where(t => t.Tag == Tag.BOX_PARENT))
            Assert.Contains(stack.GetComponentsInChildren<Tags>(), t => t.Tag == Tag.BOX && t.GetComponent<Rigidbody>() is not null);
        Assert.Contains(tags, t => t.Tag == Tag.CHECKPOINT && t.GetComponent<BoxCollider>() is not null);   // from the registry
    }

    [Fact]
    public void A_served_decor_layer_builds_only_its_decor_on_top_of_the_level_in_play()
    {
        LevelLoader.Register();
        var baseLevel = EngineObject.Instantiate(Resources.Load("levels/lvl4")!);
        var mid = EngineObject.Instantiate(Resources.Load("levels/lvl4_mid")!);
        Frames(1);
        Assert.Contains(baseLevel.GetComponentsInChildren<Tags>(), t => t.Tag == Tag.END);
        // The layer's file repeats the base level's pieces, so building all of it over the level
        // in play would double the finish, the coins and the fall detector. The base is checked
        // for its END first, which shows that the tag would be found if it were there.
        Assert.DoesNotContain(mid.GetComponentsInChildren<Tags>(), t => t.Tag is Tag.END or Tag.PICKUP or Tag.FALL_DETECTOR);
        Assert.NotEmpty(mid.GetComponentsInChildren<MeshRenderer>());
    }

    [Fact]
    public void A_decor_layer_holds_its_base_level_and_more()
    {
        // Read hands its problems back in a list, and an empty one means the file was accepted.
        // Both are checked before the levels are used.
        var baseLevel = LevelLoader.Read(Shipped("levels/lvl4"), out var p0);
        var mid = LevelLoader.Read(Shipped("levels/lvl4_mid"), out var p1);
        Assert.Empty(p0);
        Assert.Empty(p1);
        Assert.True(mid!.Pieces.Count > baseLevel!.Pieces.Count);
        // Cuts the layer down to as many pieces as the base has and compares the texts. With 40
        // pieces in the base and 55 in the layer, the first 40 must match in content and order, so
        // new decor has to go at the end. Name, palette and theme are taken from the layer and so
        // must agree too.
        Assert.Equal(baseLevel.ToJson(), new LevelFile { Name = mid.Name, Palette = mid.Palette, Theme = mid.Theme, Pieces = mid.Pieces.Take(baseLevel.Pieces.Count).ToList() }.ToJson());
    }
}
