using Classic;
using Classic.Levels;
using Rollout.Engine;

namespace Rollout.Game.Tests;

/// <summary>
/// The real gameplay scene (ball, controller, follow camera, HUD, input) with a small track of the
/// test's own in place of the level, built by the level loader as a level file would be.
/// </summary>
public sealed class TrackScene
{
    public const float Dt = 1f / 60f;

    public readonly GameManager Manager;
    public readonly Rigidbody Body;
    public readonly PlayerController Controller;
    public readonly Transform Level;

    TrackScene(GameManager gm, Transform level)
    {
        Manager = gm;
        Level = level;
        Body = gm.PlayerReferences!.PlayerBody!;
        Controller = gm.PlayerReferences.PlayerController!;
    }

    public static TrackScene Load(params Piece[] pieces)
    {
        InputSystem.EnsureInstalled();
        if (SceneManager.sceneCountInBuildSettings == 0) Classic.Scenes.GameScenes.RegisterAll();
        Prefs.SetInt(PrefsManager.LEVEL, 1);
        SceneManager.LoadScene(Classic.Scenes.GameScenes.ClassicMode);
        EngineLoop.RunFrame(Dt);
        var gm = GameManager.Main!;
        if (gm.CurrentLevel is { } old) EngineObject.Destroy(old.gameObject);
        var file = new LevelFile { Name = "Test Track", Pieces = pieces.ToList() };
        var level = EngineObject.Instantiate(new Prefab("Test Track", () => LevelLoader.Build(file)), gm.LevelParent).transform;
        gm.CurrentLevel = level;
        for (int i = 0; i < 3; i++) EngineLoop.RunFrame(Dt);
        return new TrackScene(gm, level);
    }

    /// <summary>A straight track piece turned <paramref name="yaw"/> degrees about the origin, from <paramref name="from"/> metres along it.</summary>
    public static Piece Straight(float yaw, float from, float length, float width = 5f)
    {
        var at = Quaternion.Euler(0f, yaw, 0f) * new Vector3(0f, 0f, from);
        return new Piece { Kind = "straight", Pos = new double[] { at.x, at.y, at.z }, Rot = new double[] { 0, yaw, 0 } }
            .Set("length", length).Set("width", width);
    }

    public static Piece At(string kind, Vector3 pos, float yaw) => new() { Kind = kind, Pos = new double[] { pos.x, pos.y, pos.z }, Rot = new double[] { 0, yaw, 0 } };

    /// <summary>Starts the run with Enter, as a desktop player does, and waits until the ball may move.</summary>
    public void Start()
    {
        InputSimulator.KeyPress(KeyCode.Return);
        for (int i = 0; i < 30 && Controller.IsStall; i++) EngineLoop.RunFrame(Dt);
        if (Controller.IsStall) throw new InvalidOperationException("the run did not start");
    }

    public static float CameraYaw => Camera.main!.transform.eulerAngles.y;

    /// <summary>Degrees from <paramref name="b"/> to <paramref name="a"/>, -180..180.</summary>
    public static float Off(float a, float b) => Mathf.DeltaAngle(b, a);

    public static float Heading(Vector3 v) => MathF.Atan2(v.x, v.z) * Mathf.Rad2Deg;

    /// <summary>The ball's place in the frame of a track turned <paramref name="yaw"/>: x across, z along.</summary>
    public Vector3 Local(float yaw) => Quaternion.Euler(0f, -yaw, 0f) * Body.position;

    public static void Run(float seconds, Action? everyFrame = null)
    {
        int n = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < n; i++)
        {
            EngineLoop.RunFrame(Dt);
            everyFrame?.Invoke();
        }
    }
}
