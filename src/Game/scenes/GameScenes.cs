using Rollout.Engine;

namespace Classic.Scenes;

/// <summary>The game's scenes in build order. The loader scene is first: the app opens it at start.</summary>
public static class GameScenes
{
    public const string Loader = "Loader";

    public static void RegisterAll()
    {
        SceneManager.Register(Loader, BuildLoader);
    }

    static void BuildLoader(Scene scene)
    {
        // The boot flow (services, timed loading, first scene choice) is composed here as it lands.
        _ = new GameObject("Loader");
    }
}
