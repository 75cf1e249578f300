using System.Diagnostics;
using Rollout.Engine.Hosting;
using Xunit;

namespace Rollout.App.Tests;

/// <summary>Runs the real executable as a player or CI would.</summary>
public class AppRunTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "rollout-app-tests", Guid.NewGuid().ToString("N"));

    internal static (int code, string stdout, string stderr) Run(params string[] args)
    {
        string exe = Path.Combine(AppContext.BaseDirectory, "Rollout.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("ROLLOUT_DATA_DIR");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(); throw new TimeoutException("Rollout did not stop"); }
        return (p.ExitCode, output, err.Result);
    }

    [Fact]
    public void AHeadlessRunStopsAfterItsFramesLeavesPrefsAndReportsTheScene()
    {
        var (code, stdout, stderr) = Run("--headless", "--frames", "120", "--data-dir", dataDir);
        Assert.True(code == 0, stderr);
        Assert.True(File.Exists(Path.Combine(dataDir, "prefs.json")));
        string last = stdout.TrimEnd().Split('\n')[^1];
        Assert.Matches(@"^scene=\S+ frames=120$", last);
    }

    [Fact]
    public void AFixedFrameTimeRunIsRepeatable()
    {
        var a = Run("--headless", "--frames", "30", "--dt", "0.02", "--data-dir", dataDir);
        var b = Run("--headless", "--frames", "30", "--dt", "0.02", "--data-dir", dataDir);
        Assert.Equal(0, a.code);
        Assert.Equal(a.stdout.TrimEnd().Split('\n')[^1], b.stdout.TrimEnd().Split('\n')[^1]);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "-3")]
    [InlineData("--dt", "0")]
    [InlineData("--size", "540by960")]
    [InlineData("--fps-cap", "x")]
    [InlineData("--data-dir")]
    [InlineData("--demo-ad", "popup")]
    [InlineData("--demo-ad")]
    public void BadOptionsPrintTheUsageAndExitTwo(params string[] args)
    {
        var (code, _, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains("usage: Rollout", stderr);
    }

    [Fact]
    public void CommandLineParsesEveryOption()
    {
        var c = CommandLine.Parse(new[] { "--headless", "--frames", "5", "--dt", "0.01", "--data-dir", "d", "--dev", "--screenshot", "s.png", "--fps-cap", "0", "--size", "800x600" }, out var error)!;
        Assert.Null(error);
        Assert.True(c.Headless && c.Dev);
        Assert.Equal(5, c.Frames);
        Assert.Equal(0.01f, c.Dt);
        Assert.Equal("s.png", c.Screenshot);
        Assert.Equal(0, c.FpsCap);
        Assert.Equal((800, 600), (c.Width, c.Height));
    }

    [Fact]
    public void TheDataFolderComesFromTheOptionThenTheEnvironmentThenXdg()
    {
        var c = CommandLine.Parse(Array.Empty<string>(), out _)!;
        string? saved = Environment.GetEnvironmentVariable("ROLLOUT_DATA_DIR");
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("ROLLOUT_DATA_DIR", null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg-here");
            Assert.Equal("/tmp/xdg-here/rollout", c.ResolveDataDir());
            Environment.SetEnvironmentVariable("ROLLOUT_DATA_DIR", "/tmp/env-dir");
            Assert.Equal("/tmp/env-dir", c.ResolveDataDir());
            c.DataDir = "/tmp/opt-dir";
            Assert.Equal("/tmp/opt-dir", c.ResolveDataDir());
        }
        finally
        {
            Environment.SetEnvironmentVariable("ROLLOUT_DATA_DIR", saved);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        }
    }

    public void Dispose()
    {
        try { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}

public sealed class WindowedFactAttribute : FactAttribute
{
    public WindowedFactAttribute()
    {
        if (!Display.Available(out string reason)) Skip = "needs a display: " + reason;
    }
}

public class WindowedRunTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "rollout-app-tests", Guid.NewGuid().ToString("N"));

    [WindowedFact]
    public void AWindowedRunWritesAScreenshotOfTheWindowSize()
    {
        string shot = Path.Combine(dir, "s.png");
        var (code, stdout, stderr) = AppRunTests.Run("--frames", "60", "--screenshot", shot, "--data-dir", dir, "--size", "540x960");
        Assert.True(code == 0, stderr);
        Assert.Matches(@"scene=\S+ frames=60", stdout);
        byte[] png = File.ReadAllBytes(shot);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        int width = (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19];
        int height = (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23];
        Assert.Equal((540, 960), (width, height));
        Assert.True(File.Exists(Path.Combine(dir, "prefs.json")));
    }

    public void Dispose()
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { }
    }
}
