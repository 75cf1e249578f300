using Rollout.Engine;

namespace Classic.Scenes;

/// <summary>
/// The portal level scene, laid over the gameplay scene: one object whose <see cref="PortalMiniGame"/>
/// builds the portal level in turn. It has no sky, light, camera or managers of its own: the gameplay
/// scene's stay in charge (its game manager, tag registry and nature modes serve the portal level too).
/// </summary>
public static class PortalMiniGameScene
{
    public static void Build(Scene scene) => new GameObject("Portal Mini Game").AddComponent<PortalMiniGame>();
}
