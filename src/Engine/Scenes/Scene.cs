/*
 * Gives each loaded scene its name, build index, handle and list of roots. The two operation types
 * carry queued work: SceneManager fills them in on request and runs them at the start of a frame.
 */
namespace Rollout.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: a named set of root objects.</summary>
public sealed class Scene
{
    static int nextHandle;
    internal readonly List<GameObject> roots = new();

    internal Scene(string name, int buildIndex) { this.name = name; this.buildIndex = buildIndex; handle = ++nextHandle; }

    public string name { get; }
    public int buildIndex { get; }
    public int handle { get; }
    /// <summary>
    /// True from construction, so a scene counts as loaded while its builder is still running.
    /// </summary>
    public bool isLoaded { get; internal set; } = true;
    public int rootCount => roots.Count;
    public bool IsValid() => isLoaded;
    public GameObject[] GetRootGameObjects() => roots.ToArray();

    public override string ToString() => name;
}

/// <summary>How a scene is put together: a method that creates its root objects.</summary>
public delegate void SceneBuilder(Scene scene);

internal sealed class SceneLoadOperation : AsyncOperation
{
    public required string Name;
    public required int BuildIndex;
    public required SceneBuilder Builder;
    public required LoadSceneMode Mode;
    public bool Immediate;
    /// <summary>
    /// Stays 0 for an immediate load, which skips the waiting step.
    /// </summary>
    public int FramesSeen;
}

internal sealed class SceneUnloadOperation : AsyncOperation
{
    public required Scene Target;
}
