namespace Rollout.Engine;

/// <summary>A layout rectangle placed by an anchored position (interface elements), for designer tweens.</summary>
public interface IHasAnchoredPosition
{
    Vector2 anchoredPosition { get; set; }
}
