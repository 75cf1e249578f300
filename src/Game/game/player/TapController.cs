using Rollout.Engine;
using Rollout.Engine.UI;

namespace Classic;

/// <summary>Spawns a small effect where the pointer presses an interface element, as a child of that element.</summary>
public class TapController : Behaviour
{
    /// <summary>Depth in front of the main camera at which a template without a rectangle is placed.</summary>
    public const float EffectDepth = 10f;

    public Prefab? uiSpriteTemplate;

    readonly List<RaycastResult> hits = new();

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || uiSpriteTemplate is null) return;
        Vector2 pointer = Input.mousePosition;
        // Interface elements are not physics objects here, so the element under the pointer comes
        // from the interface hit test: the topmost one that draws something.
        EventSystem.RaycastAll(pointer, hits);
        Graphic? target = null;
        foreach (var h in hits)
            if (h.graphic is not DragArea) { target = h.graphic; break; }
        if (target is null) return;

        var effect = Instantiate(uiSpriteTemplate, target.transform);
        effect.transform.localRotation = Quaternion.identity;
        var rt = effect.GetComponent<RectTransform>();
        var parentRect = target.rectTransform;
        if (rt is not null && parentRect.ScreenPointToLocalPoint(pointer, out Vector2 local))
        {
            rt.anchorMin = rt.anchorMax = parentRect.pivot;
            rt.anchoredPosition = local;
        }
        else if (Camera.main is { } cam)
        {
            Vector3 world = cam.ScreenToWorldPoint(new Vector3(pointer.x, pointer.y, EffectDepth));
            effect.transform.position = new Vector3(world.x, world.y, 0f);
        }
    }
}
