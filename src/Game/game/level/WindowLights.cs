/*
 * Switches a random share of the objects below this one off for a few seconds, then on again, for
 * as long as the cycle runs. Enabling gathers the descendants at every depth, sizes the share from
 * their count and starts the coroutine; disabling stops it. Each pass shuffles a copy of the
 * gathered list, darkens its first entries and records them in Off, which the relighting step
 * walks.
 */
using System.Collections;
using Rollout.Engine;

namespace Classic;

/// <summary>A building's windows going dark and lighting again, a random share at a time.</summary>
public class WindowLights : Behaviour
{
    public const float minDisableTime = 1f;
    public const float maxDisableTime = 5f;
    public const float disablePercentage = 0.3f;

    Coroutine? cr;
    readonly List<GameObject> windows = new();
    int maxCount;

    /// <summary>The windows switched off in the running cycle (empty while they are lit).</summary>
    public readonly List<GameObject> Off = new();

    public int MaxCount => maxCount;

    protected override void OnEnable()
    {
        if (cr is not null) StopCoroutine(cr);
        windows.Clear();
        Descendants(transform, windows);
        // Rounds up, so 7 windows give 2.1 and then 3, a single window still blinks, and none
        // gives 0.
        maxCount = (int)MathF.Ceiling(windows.Count * disablePercentage);
        cr = StartCoroutine(Cycle());
    }

    protected override void OnDisable()
    {
        if (cr is not null) StopCoroutine(cr);
        cr = null;
    }

    static void Descendants(Transform t, List<GameObject> into)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            into.Add(c.gameObject);
            Descendants(c, into);
        }
    }

    IEnumerator Cycle()
    {
        var shuffled = new List<GameObject>();
        var wait = new WaitForSeconds(0f);   // one for the routine's life: a city of buildings cycles all the time
        while (true)
        {
            shuffled.Clear();
            shuffled.AddRange(windows);
            // Swaps a random entry among the first n into slot n - 1; j may equal n - 1, which
            // leaves that entry in place.
            for (int n = shuffled.Count; n >= 2; n--)
            {
                int j = Rollout.Engine.Random.Range(0, n);
                (shuffled[n - 1], shuffled[j]) = (shuffled[j], shuffled[n - 1]);
            }
            Off.Clear();
            for (int i = 0; i < Math.Min(maxCount, shuffled.Count); i++)
            {
                var w = shuffled[i];
                // The list dates from OnEnable, so a window destroyed since is skipped and the
                // pass darkens fewer than maxCount.
                if (!w.Exists()) continue;
                w.SetActive(false);
                Off.Add(w);
                if (Debug.enabled) Debug.Log("Disabled: " + w.name, this);
            }
            // The shared wait must get its new length before it is yielded.
            wait.seconds = Rollout.Engine.Random.Range(minDisableTime, maxDisableTime);
            yield return wait;
            foreach (var w in Off)
            {
                if (!w.Exists()) continue;
                w.SetActive(true);
                if (Debug.enabled) Debug.Log("Enabled: " + w.name, this);
            }
            Off.Clear();
            wait.seconds = Rollout.Engine.Random.Range(minDisableTime, maxDisableTime);
            yield return wait;
        }
    }
}
