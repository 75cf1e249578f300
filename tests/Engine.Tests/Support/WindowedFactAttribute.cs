using Rollout.Engine.Hosting;
using Xunit;

namespace Rollout.Engine.Tests;

/// <summary>
/// A test that needs a real window. Opening one without a display crashes the process, so it is
/// skipped, with the reason, when no display answers.
/// </summary>
public sealed class WindowedFactAttribute : FactAttribute
{
    public WindowedFactAttribute()
    {
        if (!Display.Available(out string reason)) Skip = "needs a display: " + reason;
    }
}
