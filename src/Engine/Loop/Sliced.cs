using System.Collections;

namespace Rollout.Engine;

/// <summary>
/// Work spread over frames so the window keeps drawing: an iterator whose every <c>yield return</c> is a point
/// where it may pause. It runs on while the frame has used less than the budget (real time since the frame
/// began), then waits for the next frame; every later frame runs at least one slice, so it always moves on.
/// An infinite budget runs the whole work at once, in the call that starts it.
/// </summary>
public static class Sliced
{
    /// <summary>Yielded by the work: stop here for this frame, whatever is left of the budget (a frame must be drawn first).</summary>
    public static readonly object NextFrame = new();

    /// <summary>A routine for <see cref="Behaviour.StartCoroutine(IEnumerator)"/> that runs <paramref name="work"/> by slices.</summary>
    public static IEnumerator Spread(IEnumerator work, float budgetSeconds)
    {
        // The frame that starts the work may have spent its time already (a scene being built): no slice is forced there.
        bool forced = false;
        while (true)
        {
            while (forced || Time.realtimeThisFrame < budgetSeconds)
            {
                forced = false;
                if (!work.MoveNext()) yield break;
                if (ReferenceEquals(work.Current, NextFrame)) break;
            }
            forced = true;
            yield return null;
        }
    }
}
