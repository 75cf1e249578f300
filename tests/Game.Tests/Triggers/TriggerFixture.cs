using Classic;
using Rollout.Engine;

namespace Rollout.Game.Tests.Triggers;

/// <summary>
/// A small gameplay world: the tag registry, a session manager with its flow hub and scene loader, and the
/// player ball (body, sphere, contact rules, tagged PLAYER, on the Player layer), built inside a scene so
/// that reload requests have a scene to reload.
/// </summary>
public abstract class TriggerTest : GameTest
{
    protected TagManager Registry = null!;
    protected GameManager Manager = null!;
    protected ActionManager Actions = null!;
    protected Rigidbody Ball = null!;
    protected PlayerTrigger Rules = null!;
    protected readonly List<string> Sounds = new();
    protected readonly List<string> Logs = new();
    readonly Action<LogType, string> logSink;

    protected TriggerTest()
    {
        logSink = (_, m) => Logs.Add(m);
        Debug.MessageLogged += logSink;
    }

    public override void Dispose()
    {
        Debug.MessageLogged -= logSink;
        base.Dispose();
    }

    /// <summary>Builds the world in a scene; <paramref name="level"/> adds the level's objects after the registry.</summary>
    protected void Build(Vector3 ballAt, Action? level = null, int coinConversion = 1)
    {
        SceneManager.Register("Triggers", _ =>
        {
            Registry = new GameObject("Tag Manager").AddComponent<TagManager>();
            var managers = new GameObject("Managers");
            Actions = managers.AddComponent<ActionManager>();
            var loader = managers.AddComponent<SceneLoader>();
            var player = new GameObject("Player") { layer = LayerMask.NameToLayer("Player") };
            player.transform.position = ballAt;
            Ball = player.AddComponent<Rigidbody>();
            var sphere = player.AddComponent<SphereCollider>(s => s.radius = 0.5f);
            Rules = player.AddComponent<PlayerTrigger>(t => t.PlaySound = Sounds.Add);
            player.AddComponent<Tags>(t => t.Tag = Tag.PLAYER);
            var refs = player.AddComponent<PlayerReferences>(r => { r._playerBody = Ball; r._playerTrigger = Rules; r._playerSphereCollider = sphere; });
            Manager = new GameObject("Game Manager").AddComponent<GameManager>(g =>
            {
                g._actionManager = Actions;
                g._sceneLoader = loader;
                g._playerReferences = refs;
                g._coinConversion = coinConversion;
            });
            level?.Invoke();
        });
        SceneManager.LoadScene("Triggers");
        Frames(1);
    }

    protected static GameObject Tagged(string name, Tag tag, Vector3 at, Vector3 size, bool trigger = true)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider>(b => { b.size = size; b.isTrigger = trigger; });
        go.AddComponent<Tags>(t => t.Tag = tag);
        return go;
    }

    /// <summary>Places the ball and lets one physics step see it there.</summary>
    protected void MoveBall(Vector3 to)
    {
        Ball.velocity = Vector3.zero;
        Ball.transform.position = to;
        Frames(1);
    }

    protected static readonly Vector3 Cube = new(2f, 2f, 2f);
}
