using Xunit;

namespace Rollout.Engine.Tests.Tweening;

/// <summary>A plain tinted thing (stands in for a material).</summary>
public sealed class Tint : IHasColor
{
    public Color color { get; set; } = Color.white;
}

/// <summary>A tinted scene component (stands in for an image or a text).</summary>
public sealed class TintComponent : Component, IHasColor
{
    public Color color { get; set; } = Color.white;
}

/// <summary>A layout rectangle component.</summary>
public sealed class RectStub : Component, IHasAnchoredPosition
{
    public Vector2 anchoredPosition { get; set; }
}

/// <summary>Collects engine log messages of the given kinds while alive.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly List<(LogType type, string text)> Messages = new();

    public LogCapture() => Debug.MessageLogged += OnMessage;

    void OnMessage(LogType type, string text) => Messages.Add((type, text));

    public bool Any(LogType type) => Messages.Exists(m => m.type == type);

    public void Dispose() => Debug.MessageLogged -= OnMessage;
}

internal static class Approx
{
    public static void Equal(float expected, float actual, float tol = 1e-4f)
        => Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    public static void Equal(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True((expected - actual).magnitude <= tol, $"expected {expected}, got {actual}");

    /// <summary>Same orientation (either sign of the quaternion).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 0.05f)
        => Assert.True(Quaternion.Angle(expected, actual) <= degrees, $"expected {expected}, got {actual} ({Quaternion.Angle(expected, actual)}°)");
}
