namespace Rollout.Engine;

/// <summary>
/// Advances every top-level tween once per frame, after Update, routines and delayed calls and before
/// LateUpdate, so late cameras see this frame's tweened positions. Game-time tweens use the scaled frame
/// time (and hold at time scale 0); real-time tweens the unscaled one. A tween created during a frame
/// first moves on the next frame, so a tween of d seconds ends d seconds after it was made.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    static TweenSystem? current;
    // Room for the most tweens a scene runs at once (a panel opening over play starts dozens): starting one in play grows nothing.
    internal readonly List<Tween> tweens = new(512);

    TweenSystem() { }

    /// <summary>The running system, created and registered on first use.</summary>
    internal static TweenSystem Instance
    {
        get
        {
            if (current is null)
            {
                current = new TweenSystem();
                EngineLoop.AddSystem(current);
            }
            return current;
        }
    }

    /// <summary>The running system, or null when no tween was made since the last reset.</summary>
    internal static TweenSystem? Current => current;

    /// <summary>Tweens alive and not inside a sequence.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in tweens) if (!t.killed && t.owner is null) n++;
            return n;
        }
    }

    internal void Add(Tween t)
    {
        t.createdFrame = Time.frameCount;
        t.playing = true;
        tweens.Add(t);
    }

    public override void AfterUpdate()
    {
        double gameDt = Time.deltaTime, realDt = Time.unscaledDeltaTime;
        int frame = Time.frameCount;
        var list = tweens;
        // By index: callbacks may create tweens, which land at the end and wait for the next frame.
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.killed || t.owner is not null) continue;
            if (t.link is not null && !t.link.Exists()) { t.KillQuietly(); continue; }
            if (!t.playing || t.createdFrame == frame) continue;
            try { t.Advance(t.realTime ? realDt : gameDt); }
            catch (Exception e)
            {
                Debug.LogException(e);
                t.KillQuietly();
            }
        }
        Compact();
    }

    void Compact()
    {
        var list = tweens;
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var t = list[r];
            if (t.killed || t.owner is not null) continue;
            if (w != r) list[w] = t;
            w++;
        }
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    /// <summary>
    /// Top-level tweens alive now, copied so callers may kill or start tweens while walking it; the copy is
    /// rented (a kill by target runs at every respawn and badge) and goes back with <see cref="Release"/>.
    /// </summary>
    internal Tween[] Snapshot(out int count)
    {
        int n = 0;
        foreach (var t in tweens) if (!t.killed && t.owner is null) n++;
        var arr = System.Buffers.ArrayPool<Tween>.Shared.Rent(Math.Max(n, 16));
        int i = 0;
        foreach (var t in tweens) if (!t.killed && t.owner is null) arr[i++] = t;
        count = n;
        return arr;
    }

    internal static void Release(Tween[] copy, int count)
    {
        Array.Clear(copy, 0, count);   // the pool must not keep finished tweens alive
        System.Buffers.ArrayPool<Tween>.Shared.Return(copy);
    }

    /// <summary>Engine reset or quit: every tween dies without callbacks.</summary>
    public override void Shutdown()
    {
        foreach (var t in tweens) t.KillQuietly();
        tweens.Clear();
        if (current == this) current = null;
    }
}
