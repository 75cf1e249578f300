namespace Rollout.Engine;

/// <summary>Something with a tint that tweens can fade or recolour (images, texts, materials).</summary>
public interface IHasColor
{
    Color color { get; set; }
}
