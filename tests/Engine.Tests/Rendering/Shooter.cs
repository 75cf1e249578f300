using System.Collections;

namespace Rollout.Engine.Tests;

/// <summary>Runs a step at a given frame and captures every frame's finished picture, keyed by frame.</summary>
internal sealed class Shooter : Behaviour
{
    public readonly Dictionary<int, Action> Steps = new();
    public readonly Dictionary<int, Texture> Shots = new();
    int frame;

    protected override void Update()
    {
        frame++;
        if (Steps.TryGetValue(frame, out var step)) step();
        StartCoroutine(Shoot(frame));
    }

    IEnumerator Shoot(int at)
    {
        yield return new WaitForEndOfFrame();
        Shots[at] = ScreenCapture.CaptureScreenshotAsTexture();
    }
}
