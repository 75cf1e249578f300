using Rollout.Engine;

namespace Classic.Scenes;

/// <summary>The tutorial scene's place in the build: until the tutorial track exists it goes straight on to the game.</summary>
public static class TutorialScene
{
    public static void Build(Scene scene) => new GameObject("Tutorial").AddComponent<GoToGame>();

    sealed class GoToGame : Behaviour
    {
        protected override void Start() => SceneManager.LoadScene(GameScenes.ClassicMode);
    }
}
