namespace Rollout.Engine.Ads;

/// <summary>
/// The sandbox's place in the frame: answers loads and shows when their real-time latency is over
/// (always on a later frame than the call), runs the full-screen presenter and draws test ads above the UI.
/// Installs itself on first use; <see cref="EngineLoop.Reset"/> drops it with every network and the consent service.
/// </summary>
internal sealed class AdSystem : EngineSystem
{
    static AdSystem? instance;

    readonly record struct Pending(double Due, int NotBefore, long Seq, Action Run);
    readonly List<Pending> pending = new();
    readonly List<Pending> due = new();
    long seq;

    internal readonly Presenter presenter = new();
    internal readonly List<SandboxBanner> banners = new();
    internal readonly Dictionary<string, SandboxAdNetwork> networks = new();
    internal SandboxConsent? consent;

    public override int Order => 200;   // after input (reads it first) and after the UI when drawing

    public static AdSystem Instance
    {
        get
        {
            if (instance is null || EngineLoop.GetSystem<AdSystem>() != instance)
            {
                instance = new AdSystem();
                EngineLoop.AddSystem(instance);
                EngineLoop.ApplicationPaused += instance.OnPaused;
            }
            return instance;
        }
    }

    internal static AdSystem? Current => instance;

    /// <summary>Runs <paramref name="run"/> from the frame once <paramref name="delay"/> seconds of real time have passed, never in this frame.</summary>
    public void After(float delay, Action run)
    {
        double due = Time.unscaledTimeAsDouble + Math.Max(0f, delay);
        pending.Add(new Pending(due, Time.frameCount + 1, ++seq, run));
    }

    /// <summary>Runs <paramref name="run"/> from the next frame.</summary>
    public void NextFrame(Action run) => After(0f, run);

    void OnPaused(bool paused)
    {
        // Foreground changes reach the networks from the frame, like everything else.
        NextFrame(() =>
        {
            foreach (var n in networks.Values.ToArray()) n.RaiseAppState(!paused);
        });
    }

    public override void EarlyUpdate()
    {
        RunDue();
        presenter.Update();
        UpdateInsets();
    }

    void RunDue()
    {
        if (pending.Count == 0) return;
        double now = Time.unscaledTimeAsDouble + 1e-9;
        int frame = Time.frameCount;
        // Answers due this frame, in the order they fell due (then the order they were asked).
        due.Clear();
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var p = pending[i];
            if (p.Due <= now && p.NotBefore <= frame) { due.Add(p); pending.RemoveAt(i); }
        }
        due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
        var run = due.ToArray();   // an answer may ask for more
        due.Clear();
        foreach (var p in run)
        {
            try { p.Run(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    public override void EndFrame()
    {
        // The game sees input again only from the frame after the ad closed, so the key that
        // closed it is not also read by the game.
        Input.blocked = presenter.Showing;
    }

    public override void Render()
    {
        try { AdDrawing.DrawBanners(banners); } catch (Exception e) { Debug.LogException(e); }
        try { presenter.Draw(); } catch (Exception e) { Debug.LogException(e); }
    }

    public override void Shutdown()
    {
        // The drawing used the UI's fonts; they go with the window's GL context.
        if (Raylib_cs.Raylib.IsWindowReady()) UI.Fonts.Unload();
        presenter.Release();
        pending.Clear();
        banners.Clear();
        networks.Clear();
        consent = null;
        Screen.SetUiInsets(0f, 0f);
        EngineLoop.ApplicationPaused -= OnPaused;
        AdSettings.Reset();
        AdSandbox.Reset();
        if (instance == this) instance = null;
    }

    /// <summary>Recomputes the strip the visible banners take from the UI.</summary>
    internal void UpdateInsets()
    {
        float top = 0f, bottom = 0f;
        foreach (var b in banners)
        {
            if (!b.IsDrawn) continue;
            var r = b.PixelRect();
            switch (b.Position)
            {
                case AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight: top = MathF.Max(top, r.height); break;
                case AdPosition.Bottom or AdPosition.BottomLeft or AdPosition.BottomRight: bottom = MathF.Max(bottom, r.height); break;
            }
        }
        Screen.SetUiInsets(top, bottom);
    }
}
