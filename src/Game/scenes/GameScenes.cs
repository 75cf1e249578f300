using Rollout.Engine;

namespace Classic.Scenes;

/// <summary>The game's scenes in build order. The loader scene is first: the app opens it at start.</summary>
public static class GameScenes
{
    public const string Loader = "Loader";
    public const string Tutorial = "Tutorial";
    public const string ClassicMode = "ClassicMode";
    public const string PortalMiniGame = Classic.PortalMiniGame.SCENE_NAME;

    public static void RegisterAll()
    {
        SceneManager.Register(Loader, LoaderScene.Build);
        SceneManager.Register(Tutorial, TutorialScene.Build);
        SceneManager.Register(ClassicMode, ClassicModeScene.Build);
        SceneManager.Register(PortalMiniGame, PortalMiniGameScene.Build);
        // Levels, bonus and portal levels are data files under assets/, read by the level loader.
        Classic.Levels.LevelLoader.Register();
        Classic.Content.EndAnimationRecipe.Register();
        Classic.Content.SparkRecipe.Register();
        Resources.Register(UImanager.LIFE_ADDRESS, LifeIcon.Recipe());
        Resources.Register(GameManager.MAGNET_ADDRESS, Magnet.Recipe());
    }
}
