/*
 * Covers the engine's dealings with its host: opening web addresses, the frame cap, the memory
 * size, the debug log and vibration. Tests replace static hooks such as Application.UrlOpener and
 * Vibration.Motor with lambdas that record what reaches them. Those hooks, the target frame rate
 * and the environment variable belong to the whole process, so finally blocks put them back even
 * when an assertion fails.
 */
using Xunit;

namespace Rollout.Engine.Tests;

public class PlatformTests : EngineTest
{
    [Theory]
    [InlineData("https://example.org/game", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf ~", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData(null, false)]
    public void OnlyWebAddressesAreOpened(string? url, bool opened)
    {
        var seen = new List<Uri>();
        // Stands in for the real opener, so no browser starts, and reports success so that OpenURL
        // can return true for an accepted address.
        Application.UrlOpener = u => { seen.Add(u); return true; };
        try
        {
            Assert.Equal(opened, Application.OpenURL(url));
            // A refused address must not reach the opener at all; a false result alone would not
            // prove that.
            Assert.Equal(opened ? 1 : 0, seen.Count);
        }
        finally { Application.UrlOpener = null; }
    }

    [Theory]
    // command-line cap, given on the command line, the game's target, what the host aims for
    [InlineData(60, false, -1, 60)]    // nobody asked: the default
    [InlineData(60, false, 30, 30)]    // the game's target over the default
    [InlineData(20, true, 60, 20)]     // the player's choice over the game's target
    [InlineData(0, true, 60, 0)]       // uncapped on the command line stays uncapped
    [InlineData(144, true, -1, 144)]
    public void ThePlayersFrameRateOnTheCommandLineWinsOverTheGames(int cap, bool given, int target, int expected)
    {
        Application.targetFrameRate = target;
        try
        {
            var o = new Hosting.HostOptions { FpsCap = cap, FpsCapFromCommandLine = given };
            // The options are not told the game's target, so CurrentFpsCap has to take it from the
            // static property. There -1 means the game asked for nothing, while a cap of 0 is a
            // real choice.
            Assert.Equal(expected, o.CurrentFpsCap());
        }
        finally { Application.targetFrameRate = -1; }
    }

    [Fact]
    public void MemoryCanBeOverriddenForTheMemoryTiers()
    {
        Assert.True(SystemInfo.systemMemorySize > 0);
        // The size was already read above, so a value cached at that first read would fail here.
        Environment.SetEnvironmentVariable("ROLLOUT_DEVICE_MEMORY_MB", "3000");
        try { Assert.Equal(3000, SystemInfo.systemMemorySize); }
        finally { Environment.SetEnvironmentVariable("ROLLOUT_DEVICE_MEMORY_MB", null); }
    }

    [Fact]
    public void TheDebugLogIsOffInReleaseUnlessSwitchedOn()
    {
        EngineLoop.Initialize(new EngineOptions { DataDir = DataDir, Development = false });
        var lines = new List<string>();
        Debug.MessageLogged += (_, m) => lines.Add(m);
        Debug.Log("hidden");
        Debug.enabled = true;
        Debug.Log("shown");
        // Closes the log before the file is read, so that its lines are on disk.
        Debug.Close();
        Assert.Equal(new[] { "shown" }, lines);
        Assert.Contains("shown", File.ReadAllText(Path.Combine(DataDir, "logs", "rollout.log")));
    }

    [Fact]
    public void ALogFileOnAFullDiskEndsTheFileNotTheGame()
    {
        var disk = new FullDiskStream(room: 300);
        Debug.UseFile(disk);
        var lines = new List<string>();
        Debug.MessageLogged += (_, m) => lines.Add(m);
        for (int i = 0; i < 50; i++)
        {
            Debug.Log($"line {i}");
            Debug.Notice($"notice {i}");
            Debug.LogException(new InvalidOperationException($"thrown {i}"));
        }
        Debug.Close();
        // 50 rounds of three messages each. Most come after the stream has filled up, so a failing
        // write must not stop the listeners.
        Assert.Equal(150, lines.Count);                 // every line still reaches the console and the listeners
        Assert.InRange(disk.Written, 1, 300);           // the file took what fitted, then was given up
    }

    [Fact]
    public void VibrateRumblesTheHostsMotorAndAFailingMotorIsOnlyLogged()
    {
        var asked = new List<long>();
        try
        {
            Vibration.Motor = ms => { asked.Add(ms); return true; };
            Vibration.Vibrate(120);
            Vibration.Vibrate(-5);
            // The negative duration reaches the motor as 0; it is neither dropped nor passed on.
            Assert.Equal(new long[] { 120, 0 }, asked);
            Vibration.Motor = _ => throw new InvalidOperationException("no device");
            Vibration.Vibrate(50);   // does not throw
        }
        finally { Vibration.Motor = null; }
    }
}
