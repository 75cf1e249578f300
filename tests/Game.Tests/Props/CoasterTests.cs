/*
 * Runs a ball over a tube coaster on a small level built in code and registered under the address
 * of level 1, so the normal scene load picks it up. The first test launches the ball by hand and
 * checks the handover at three stages: boarding, mid-ride and after landing. During the ride the
 * visible model and the camera belong to the tube while the physics body waits; afterwards each
 * must be back with its owner. The second test lets the playtest bot cross the same level.
 */
using Classic;
using Classic.Levels;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests.Props;

/// <summary>The tube coaster in the real gameplay scene: it carries the ball over its drop and hands the camera back.</summary>
public sealed class CoasterTests : GameTest
{
    /// <summary>
    /// The pieces join end to end along z: track from -5 to 11, coaster from 11 to 35, track from
    /// 35 to 51, with the finish at 48. Changing a length means moving what follows, and the 11 and
    /// 24 used in the checks below.
    /// </summary>
    static LevelFile CoasterLevel()
    {
        var level = new LevelFile { Name = "Coaster", Palette = "candy" };
        level.Pieces.Add(new Piece { Kind = "straight", Pos = new double[] { 0, 0, -5 } }.Set("length", 16));
        level.Pieces.Add(new Piece { Kind = "coaster", Id = "coaster", Pos = new double[] { 0, 0, 11 } }.Set("length", 24).Set("duration", 3));
        level.Pieces.Add(new Piece { Kind = "straight", Pos = new double[] { 0, 0, 35 } }.Set("length", 16));
        level.Pieces.Add(new Piece { Kind = "finish", Pos = new double[] { 0, 0, 48 } });
        LevelGenerator.FallDetector(level);
        return level;
    }

    [Fact]
    public void TheCoasterCarriesTheBallFromEntryToExitAndGivesTheCameraBack()
    {
        var level = CoasterLevel();
        // A level the validator objects to would make later failures hard to read, so it must
        // report nothing first.
        Assert.Empty(LevelValidator.Validate(level, "coaster"));
        Classic.Scenes.GameScenes.RegisterAll();
        // Registered before the scene loads, under the number stored as the current level. The
        // level is built only when the prefab is instantiated.
        Resources.Register(GameManager.LEVEL_ADDRESS + 1, new Prefab("Coaster", () => LevelLoader.Build(level)));
        Prefs.SetInt(PrefsManager.LEVEL, 1);
        SceneManager.LoadScene(Classic.Scenes.GameScenes.ClassicMode);
        Frames(150, 1f / 60f);   // past the ball's drop-in
        var gm = GameManager.Main!;
        var refs = gm.PlayerReferences!;
        var body = refs.PlayerBody!;
        var controller = refs.PlayerController!;
        var model = gm.CurrentBall!;
        var cam = Camera.main!.transform;
        var driver = cam.GetComponent<CameraRigDriver>()!;
        var rig = controller.vCam!;
        var tube = gm.CurrentLevel!.GetComponentInChildren<TubeTrack>()!;
        var trackCamera = rig.GetComponent<TrackCamera>()!;

        controller.AllowMovement();
        // 3 m before the entry at 10 m/s, so boarding is due after about 0.3 s. Body and transform
        // are both moved, so neither still holds the old place.
        body.position = new Vector3(0f, 0.6f, 8f);
        body.transform.position = body.position;
        body.velocity = new Vector3(0f, 0f, 10f);
        Assert.True(FramesUntil(() => tube.Riding, 120, 1f / 60f));
        Frames(2, 1f / 60f);
        Assert.True(controller.IsStall);
        // The driver must be off while the tube carries the camera, or both would move it.
        Assert.False(driver.enabled);
        Assert.Equal(tube.CameraPos, cam.parent);
        Assert.Equal(tube.PlayerParent, model.parent);
        Assert.True(body.velocity.magnitude < 0.5f);

        // Half way the model is high over the drop with the car, the body still on the boarding deck.
        Frames(150, 1f / 60f);
        Assert.True(model.position.y > 3f, $"model at {model.position}");
        Assert.True(body.position.z < 11f + TrackKit.CoasterDeck);

        Assert.True(FramesUntil(() => !tube.Riding, 400, 1f / 60f));
        // The count is static, so a ride left open here would carry over into later levels.
        Assert.Equal(0, TubeTrack.ActiveRides);
        Assert.Equal(refs.PlayerGFX, model.parent);
        // A leftover offset would draw the ball away from its physics body.
        Assert.Equal(Vector3.zero, model.localPosition);
        Assert.True((body.position - tube.PlayerLandPos!.position).magnitude < 0.5f, $"ball at {body.position}");
        Assert.Null(cam.parent);
        Assert.True(driver.enabled);
        Assert.False(controller.IsStall);
        Assert.True(tube.enabled);   // ready for another ride

        // The follow rig drives the camera again, and the track camera faces it down the track.
        Frames(3, 1f / 60f);
        Assert.Equal(rig.transform.position, cam.position);
        Assert.Equal(rig, driver.ActiveRig);
        Assert.NotNull(trackCamera.TrackHeading);
        // Compared to one decimal: a heading of 0 degrees points along z, the way the track runs.
        Assert.Equal(0f, trackCamera.TrackHeading!.Value, 1);
        // The bound is z = 15, 20 m behind the exit at 35 and already past the entry at 11, so a
        // rig left at the boarding side fails.
        Assert.True(rig.transform.position.z > 11f + 24f - 20f, $"rig at {rig.transform.position}");
    }

    [Fact]
    public void TheBotRidesTheCoasterAndFinishes()
    {
        var level = CoasterLevel();
        Classic.Scenes.GameScenes.RegisterAll();
        Resources.Register(GameManager.LEVEL_ADDRESS + 1, new Prefab("Coaster", () => LevelLoader.Build(level)));
        Prefs.SetInt(PrefsManager.LEVEL, 1);
        SceneManager.LoadScene(Classic.Scenes.GameScenes.ClassicMode);
        Frames(3, 1f / 60f);
        var ball = GameManager.Main!.PlayerReferences!.PlayerBody!.gameObject;
        string? outcome = null;
        bool rode = false;
        var tube = GameManager.Main.CurrentLevel!.GetComponentInChildren<TubeTrack>()!;
        // Noted through the event, because the ride is long over when the outcome is checked.
        tube.OnRide.AddListener(() => rode = true);
        ball.AddComponent<PlaytestBot>(b => { b.Level = level; b.TimeLimit = 40f; b.Done = (o, _) => outcome = o; });
        // 3000 frames are 50 s, which leaves room beyond the bot's own limit of 40 s.
        Assert.True(FramesUntil(() => outcome is not null, 3000, 1f / 60f));
        Assert.Equal("finished", outcome);
        Assert.True(rode);
    }
}
