using System.Diagnostics;

namespace Rollout.Engine.Hosting;

/// <summary>Runs the frame loop with no window and no graphics calls at all.</summary>
public static class HeadlessHost
{
    /// <summary>Runs frames until the count is reached or the game quits; returns the frames run.</summary>
    public static int Run(HostOptions o)
    {
        Screen.SetSize(o.Width, o.Height);
        int frames = 0;
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!EngineLoop.QuitRequested && (o.Frames is not { } n || frames < n))
        {
            float dt;
            if (o.FixedDt is { } f) dt = f;
            else
            {
                int cap = o.CurrentFpsCap();
                if (cap > 0)
                {
                    double due = last + 1.0 / cap;
                    double wait = due - clock.Elapsed.TotalSeconds;
                    if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                }
                double now = clock.Elapsed.TotalSeconds;
                dt = frames == 0 ? 0f : (float)(now - last);
                last = now;
            }
            EngineLoop.RunFrame(dt);
            frames++;
        }
        return frames;
    }
}
