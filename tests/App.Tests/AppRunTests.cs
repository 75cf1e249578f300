/*
 * Starts the built game as a separate process and checks what can be seen from outside: exit code,
 * output, error text and the files left in its data folder. Most tests go through Run and RunWith,
 * which wait for the game to end; the signal test starts its own process because it must act while
 * the game runs. The parser and data folder tests call CommandLine directly instead. Tests that
 * run the game on data use a temporary folder that Dispose deletes. The windowed tests share the
 * same runners and are skipped where there is no display.
 */
using System.Diagnostics;
using Rollout.Engine.Hosting;
using Xunit;

namespace Rollout.App.Tests;

/// <summary>Runs the real executable as a player or CI would.</summary>
public class AppRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory case, so the GUID gives every one
    /// its own folder. It is only a name at first: unless a test creates the folder, the game
    /// starts without one.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "rollout-app-tests", Guid.NewGuid().ToString("N"));

    internal static (int code, string stdout, string stderr) Run(params string[] args) => RunWith(new Dictionary<string, string>(), args);

    /// <summary>
    /// Runs the game to its end and returns its exit code and both streams. The inherited
    /// ROLLOUT_DATA_DIR is removed first, so a developer's own setting cannot steer a test; env is
    /// applied afterwards, so a test can still set it on purpose.
    /// </summary>
    internal static (int code, string stdout, string stderr) RunWith(Dictionary<string, string> env, params string[] args)
    {
        string exe = Path.Combine(AppContext.BaseDirectory, "Rollout.dll");
        // Redirecting the streams and changing the environment both require UseShellExecute to be
        // false.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The first argument tells dotnet which assembly to run; those after it reach the game.
        // ArgumentList passes each one whole, so a path with spaces needs no quoting.
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("ROLLOUT_DATA_DIR");
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Stderr is drained in the background while stdout is read to its end. Reading them one
        // after the other could hang: the game would block on a full stderr pipe and never close
        // stdout.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(); throw new TimeoutException("Rollout did not stop"); }
        return (p.ExitCode, output, err.Result);
    }

    [Fact]
    public void AHeadlessRunStopsAfterItsFramesLeavesPrefsAndReportsTheScene()
    {
        var (code, stdout, stderr) = Run("--headless", "--frames", "120", "--data-dir", dataDir);
        // Stderr is the failure message, so a failed run shows the game's own account of it.
        Assert.True(code == 0, stderr);
        Assert.True(File.Exists(Path.Combine(dataDir, "prefs.json")));
        // TrimEnd drops the final newline; without it the last piece of the split would be empty
        // instead of the scene line.
        string last = stdout.TrimEnd().Split('\n')[^1];
        Assert.Matches(@"^scene=\S+ frames=120$", last);
    }

    [Fact]
    public void AFreshInstallsAutoplayRollsWithItsRollingSoundAndMissesNoResource()
    {
        // 1500 frames at 0.0166667 make 25 seconds of game time, however fast the machine is. The
        // data folder is new, which is what makes this a fresh install.
        var (code, stdout, stderr) = Run("--headless", "--dev", "--autoplay", "--dt", "0.0166667", "--frames", "1500", "--data-dir", dataDir);
        Assert.True(code == 0, stderr);
        Assert.Contains("audio: 'Rolling Ball' loops 'rolling'", stdout);
        Assert.Contains("audio: 'Music' loops 'music'", stdout);
        Assert.DoesNotContain("Resources.Load: nothing at", stdout);
    }

    [Fact]
    public void AFixedFrameTimeRunIsRepeatable()
    {
        // Both runs use the same folder, so the second starts from whatever the first saved. Each
        // covers 30 × 0.02 = 0.6 seconds of game time, and only the closing scene and frame line
        // is compared.
        var a = Run("--headless", "--frames", "30", "--dt", "0.02", "--data-dir", dataDir);
        var b = Run("--headless", "--frames", "30", "--dt", "0.02", "--data-dir", dataDir);
        Assert.Equal(0, a.code);
        Assert.Equal(a.stdout.TrimEnd().Split('\n')[^1], b.stdout.TrimEnd().Split('\n')[^1]);
    }

    [Fact]
    public void AFullDataDiskNeitherStopsTheGameNorHarmsItsPrefs()
    {
        // Every file the game writes lands on a device that is always full.
        Directory.CreateDirectory(Path.Combine(dataDir, "logs"));
        Directory.CreateDirectory(Path.Combine(dataDir, "analytics"));
        string prefs = Path.Combine(dataDir, "prefs.json");
        // Known progress to compare with at the end: 120 coins and level 7.
        File.WriteAllText(prefs, "{\n  \"Coins\": { \"int\": 120 },\n  \"Level\": { \"int\": 7 }\n}\n");
        // Writing to /dev/full fails with a no-space error. The links take the place of the logs
        // and the temporary prefs files, while prefs.json itself stays an ordinary file, so the
        // test shows whether failed temporary writes leave it whole.
        foreach (var f in new[] { "logs/rollout.log", "analytics/events.jsonl", "prefs.json.tmp", "prefs.backup.json.tmp" })
            File.CreateSymbolicLink(Path.Combine(dataDir, f), "/dev/full");

        var (code, stdout, stderr) = Run("--headless", "--autoplay", "--dt", "0.0166667", "--frames", "3000", "--data-dir", dataDir);
        Assert.True(code == 0, stderr);
        Assert.Matches(@"scene=\S+ frames=3000", stdout);
        // Exactly one line may match, so the warning must appear and must not be repeated at each
        // failed write over the 3000 frames.
        Assert.Single(stderr.Split('\n'), l => l.Contains("log file can no longer be written"));
        Assert.Single(stderr.Split('\n'), l => l.Contains("Analytics: cannot write"));
        // Left as it was or written again once there was room: progress is never lost.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(prefs));
        Assert.True(doc.RootElement.GetProperty("Coins").GetProperty("int").GetInt32() >= 120);
        Assert.True(doc.RootElement.GetProperty("Level").GetProperty("int").GetInt32() >= 7);
    }

    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    [InlineData("HUP")]
    public async Task AStopSignalTakesTheQuitPath(string signal)
    {
        string exe = Path.Combine(AppContext.BaseDirectory, "Rollout.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // No frame count is given, so the run has no end of its own and only the signal can bring
        // it about.
        foreach (var a in new[] { exe, "--headless", "--dev", "--dt", "0.0166667", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("ROLLOUT_DATA_DIR");
        // A job a non-interactive shell starts in the background ignores INT, and the game rightly inherits that:
        // start it as a terminal would, with the signal's default, so the quit path is what is tested.
        using var p = signal == "INT" ? StartWithDefault(psi, 2) : Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadLine();                    // the game is running (its first log line)
        // The first line shows only that the process has begun; the pause lets it get further into
        // its run before the signal.
        Thread.Sleep(500);
        // Begins only after ReadLine has returned, since one reader cannot serve two reads at
        // once. It keeps the pipe drained, so the game cannot block on output while it quits.
        var outRest = p.StandardOutput.ReadToEndAsync();
        Signal(signal, p.Id);
        // Signal 1 is HUP. Here a false result from WaitForExit is the wanted one: the game is
        // still running after two seconds.
        if (signal == "HUP" && SignalIgnoredHere(1))
        {
            // Started under nohup: the game inherits the ignored hang-up and rightly keeps running; TERM still ends it.
            Assert.False(p.WaitForExit(2_000), "a hang-up ignored by whoever started the game stopped it");
            Signal("TERM", p.Id);
        }
        if (!p.WaitForExit(30_000))
        {
            // The kill comes before the awaits because the reads complete only when the game's
            // streams close.
            p.Kill();
            string said = await outRest;
            throw new TimeoutException($"Rollout did not stop on {signal}; its last lines:\n{string.Join('\n', said.TrimEnd().Split('\n').TakeLast(15))}\nstderr: {await err}");
        }
        string rest = await outRest;
        string stderr = await err;
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr}");
        // The frame count depends on when the signal landed, so any number will do.
        Assert.Matches(@"^scene=\S+ frames=\d+$", rest.TrimEnd().Split('\n')[^1]);
        Assert.True(File.Exists(Path.Combine(dataDir, "prefs.json")));   // the final save ran
    }

    /// <summary>
    /// Uses the kill program because Process.Kill ends a process outright and gives it no chance to
    /// run its quit path. Waiting for kill to exit means the signal has been sent when this
    /// returns.
    /// </summary>
    static void Signal(string signal, int pid)
    {
        using var kill = Process.Start("kill", new[] { "-" + signal, pid.ToString() })!;
        kill.WaitForExit();
    }

    /// <summary>
    /// The C library's call, which changes how this whole process treats a signal, not just one
    /// thread.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "signal")]
    static extern IntPtr SetSignalHandler(int number, IntPtr handler);

    /// <summary>
    /// Starts the process with signal <paramref name="number"/> at its default even when this process ignores it
    /// (an ignored signal stays ignored across the start; a default one lets the runtime install its handler).
    /// </summary>
    static Process StartWithDefault(ProcessStartInfo psi, int number)
    {
        if (!SignalIgnoredHere(number)) return Process.Start(psi)!;
        // As handlers, the C library reads 0 as the default action and 1 as ignore.
        IntPtr ignore = new(1), byDefault = IntPtr.Zero;
        SetSignalHandler(number, byDefault);
        // The child takes over the signal's state as it starts, so putting it back afterwards does
        // not affect the child. The finally block restores it even when the start throws.
        try { return Process.Start(psi)!; }
        finally { SetSignalHandler(number, ignore); }
    }

    /// <summary>Whether this process ignores signal <paramref name="number"/> (children inherit that).</summary>
    static bool SignalIgnoredHere(int number)
    {
        // SigIgn is a hexadecimal mask in which bit n - 1 stands for signal n. A mask ending in 3
        // has bits 0 and 1 set, so HUP (1) and INT (2) are both ignored; one ending in 2 means
        // only INT of the two. The slice skips the seven characters of the label.
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:"))
                return (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (number - 1))) != 0;
        // With no such line, the signal counts as not ignored.
        return false;
    }

    /// <summary>
    /// The cases cover an unknown option, values that are malformed or out of range, a missing
    /// value, another option standing where a value belongs, and --take-offers without the
    /// --autoplay it needs. Each must be refused while parsing, because none of them names the
    /// test's data folder.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "-3")]
    [InlineData("--dt", "0")]
    [InlineData("--size", "540by960")]
    [InlineData("--fps-cap", "x")]
    [InlineData("--data-dir")]
    [InlineData("--headless", "--frames", "1", "--data-dir", "--dev")]
    [InlineData("--screenshot", "--headless")]
    [InlineData("--headless", "--frames", "-h")]
    [InlineData("--demo-ad", "popup")]
    [InlineData("--demo-ad")]
    [InlineData("--msaa", "4")]
    [InlineData("--msaa")]
    [InlineData("--headless", "--take-offers")]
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
        // A cap of 0 is a real value, so the number alone cannot tell whether the option was
        // given; this flag does.
        Assert.True(c.FpsCapGiven);
        Assert.False(CommandLine.Parse(Array.Empty<string>(), out _)!.FpsCapGiven);   // the default cap yields to the game's target
        Assert.Equal((800, 600), (c.Width, c.Height));
        // Msaa has three states: null when the option is absent, then true for on and false for
        // off.
        Assert.Null(c.Msaa);   // the setting decides
        Assert.True(CommandLine.Parse(new[] { "--msaa", "on" }, out _)!.Msaa);
        Assert.False(CommandLine.Parse(new[] { "--msaa", "off" }, out _)!.Msaa);
        var play = CommandLine.Parse(new[] { "--autoplay", "--take-offers" }, out error)!;
        Assert.Null(error);
        Assert.True(play.Autoplay && play.TakeOffers);
        Assert.False(CommandLine.Parse(new[] { "--autoplay" }, out _)!.TakeOffers);
    }

    /// <summary>
    /// Sets the sources from weakest to strongest and leaves the weaker ones in place, so each
    /// check proves that the new source wins. Only the XDG path gets "/rollout" added; the other
    /// two are used as they stand.
    /// </summary>
    [Fact]
    public void TheDataFolderComesFromTheOptionThenTheEnvironmentThenXdg()
    {
        var c = CommandLine.Parse(Array.Empty<string>(), out _)!;
        // The environment belongs to the whole test process, so both values are kept and put back
        // in the finally block. A saved null removes the variable again.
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
        // The folder may never have been made, as in the parser tests. A failed delete is
        // swallowed so that a leftover folder does not fail a test that passed.
        try { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}

/// <summary>
/// Setting Skip makes xUnit report the test as skipped, with the reason, where a plain Fact would
/// run and fail for want of a display.
/// </summary>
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
        // A PNG has 8 signature bytes, then the header chunk's 4-byte length and 4-byte type, so
        // the width starts at byte 16 and the height at byte 20, highest byte first. For 540 the
        // bytes are 0, 0, 2, 28: 2 × 256 + 28.
        int width = (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19];
        int height = (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23];
        Assert.Equal((540, 960), (width, height));
        Assert.True(File.Exists(Path.Combine(dir, "prefs.json")));
    }

    [WindowedFact]
    public void WithoutASoundCardTheRunSaysSoOnce()
    {
        // A sound card that is not there, whatever this machine has.
        Directory.CreateDirectory(dir);
        string conf = Path.Combine(dir, "no-card.conf");
        // Points ALSA's default playback and control devices at card number 42; the exclamation
        // mark replaces an earlier definition instead of merging with it.
        File.WriteAllText(conf, "pcm.!default {\n type hw\n card 42\n}\nctl.!default {\n type hw\n card 42\n}\n");
        // Long enough at a fixed frame time for the menu to play its first sound.
        var (code, stdout, stderr) = AppRunTests.RunWith(new() { ["ALSA_CONFIG_PATH"] = conf },
            "--frames", "400", "--dt", "0.0166667", "--fps-cap", "0", "--data-dir", dir);
        Assert.True(code == 0, stderr);
        // Both streams are searched, in any letter case, so messages printed by the ALSA library
        // itself would count too and break the single-line check.
        var audioLines = (stdout + "\n" + stderr).Split('\n')
            .Where(l => l.Contains("alsa", StringComparison.OrdinalIgnoreCase) || l.Contains("audio", StringComparison.OrdinalIgnoreCase))
            .ToArray();
        Assert.True(audioLines.Length == 1, string.Join("\n", audioLines));
        Assert.Contains("audio: no audio device", audioLines[0]);
    }

    public void Dispose()
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { }
    }
}
