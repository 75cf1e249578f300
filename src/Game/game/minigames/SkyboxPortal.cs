using Rollout.Engine;
using Rollout.Engine.UI;

namespace Classic;

/// <summary>
/// A ring whose surface shows another nature mode; rolling through it switches the level's look to
/// that mode for the rest of the level.
/// </summary>
public class SkyboxPortal : Behaviour
{
    /// <summary>Objects shown only when the portal's mode is a night one.</summary>
    public GameObject[] nightMode = Array.Empty<GameObject>();
    public MeshRenderer? PortalMesh;
    public NatureMode? PortalNatureMode;

    static Day_Night_Manager? Manager => GameManager.Main?.Day_Night_Manager;

    protected override void Start()
    {
        PortalMesh = PortalSurface.Find(gameObject);
        PortalNatureMode = Manager?.GivePortalSkybox();
        PortalSurface.Set(PortalMesh, PortalNatureMode);
        SetNightMode(PortalNatureMode is { NatureType: NatureType.NIGHT });
    }

    /// <summary>The ball passed through: the level takes the portal's mode.</summary>
    public void PlayerTriggerToPortal()
    {
        TagManager.Instance?.CurrentDayNight?.SetNightMode(PortalNatureMode is { NatureType: NatureType.NIGHT });
        Manager?.ChangePortalSkybox();
    }

    public void SetNightMode(bool activate) => Day_Night.SetObjects(nightMode, activate, this);
}

/// <summary>The portal into the mini level: its surface is its own sky, its picture one the manager picks.</summary>
public class MiniGameSkyboxPortal : Behaviour
{
    /// <summary>The picture board under the portal (a quad drawn with the sprite's texture).</summary>
    public MeshRenderer? childspriteRenderer;
    public NatureMode? SelectedSkybox;
    public MeshRenderer? PortalMesh;
    public Sprite? skysprite;

    protected override void Start()
    {
        PortalMesh = PortalSurface.Find(gameObject);
        if (GameManager.Main?.Day_Night_Manager is { } manager)
        {
            // The chosen mode stays in the manager for the trip; the surface shows this portal's own sky.
            var (_, sprite) = manager.GiveMiniGamePortal();
            skysprite = sprite;
            if (childspriteRenderer is not null && sprite is not null) childspriteRenderer.material.mainTexture = sprite.texture;
        }
        PortalSurface.Set(PortalMesh, SelectedSkybox);
    }
}

/// <summary>The way out of a mini level: its surface shows the player's own mode.</summary>
public class SkyboxEndPortal : Behaviour
{
    public NatureMode? SelectedSkybox;
    public MeshRenderer? PortalMesh;

    protected override void Start()
    {
        PortalMesh = PortalSurface.Find(gameObject);
        SelectedSkybox = GameManager.Main?.Day_Night_Manager?.GiveMiniGameEndPortal();
        PortalSurface.Set(PortalMesh, SelectedSkybox);
    }
}
