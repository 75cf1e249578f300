/*
 * Turns the command-line arguments into one options object and works out the data folder from it.
 * Parse walks the arguments once, filling public fields and reading a following value where an
 * option takes one; the first bad argument ends it with null and a message built by Fail. Rules
 * that join two options are checked after the walk, so their order does not matter. Nullable
 * fields and the "Given" flags keep "not asked for" apart from a value that equals the default.
 * ResolveDataDir is called on the finished object and reads the environment only at that point.
 */
using System.Globalization;

namespace Rollout.App;

/// <summary>The options of the Rollout executable.</summary>
internal sealed class CommandLine
{
    public bool Headless;
    /// <summary>
    /// Null when --frames was not given; Parse lets only 1 and above through.
    /// </summary>
    public int? Frames;
    public float? Dt;
    public string? DataDir;
    public bool Dev;
    public string? Screenshot;
    /// <summary>
    /// Zero is a valid value here, so FpsCapGiven, not this number, tells whether the player asked
    /// for a rate.
    /// </summary>
    public int FpsCap = 60;
    /// <summary>--fps-cap was given: the player's rate wins over the game's own target.</summary>
    public bool FpsCapGiven;
    public int Width = 540, Height = 960;
    /// <summary>--size was given: it wins over the remembered window size for this launch.</summary>
    public bool SizeGiven;
    public bool Help;
    public bool Demo;
    public string? DemoAd;
    public bool Autoplay;
    /// <summary>Null: the "msaa" setting decides.</summary>
    public bool? Msaa;
    public bool TakeOffers;

    public const string Usage = """
        usage: Rollout [options]
          --headless          run the game loop with no window
          --frames N          stop after N frames
          --dt S              fixed frame time in seconds (game and real clocks advance by S per frame)
          --data-dir DIR      where prefs, logs and analytics live
                              (default: $ROLLOUT_DATA_DIR, else $XDG_DATA_HOME/rollout, else ~/.local/share/rollout)
          --dev               development build: debug log and sandbox tools on
          --screenshot FILE   windowed: write a PNG of the last frame
          --fps-cap N         frames per second to aim for, over the game's own target (0 = uncapped; default 60)
          --size WxH          window size in pixels (default 540x960)
          --demo              open the look-development scene instead of the game
          --demo-ad KIND      with --demo: show a sandbox test ad over it (interstitial, rewarded,
                              rewarded_interstitial, app_open, banner, adaptive, rectangle, consent)
          --autoplay          the playtest bot plays each level (it steers with drag steps, as a player does)
          --msaa on|off       4x multisampled edges (default: the "msaa" setting, off unless set)
          --take-offers       with --autoplay: take every rewarded offer and watch each ad to its end
          --help              print this text
        """;

    /// <summary>Parses the arguments; null with an error message when they are bad.</summary>
    public static CommandLine? Parse(string[] args, out string? error)
    {
        var c = new CommandLine();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Reads the value after the current option and moves the loop's own index past it, so
            // the value is not parsed again as an option. At the end of the arguments it returns
            // null and leaves the index alone; every caller's check rejects null.
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            // Runs before the switch so that "--data-dir --dev" is an error instead of a folder
            // called "--dev". A negative number gets past: "--dt -0.5" reaches its own case and
            // fails there with the message about the range.
            if (ValueOptions.Contains(a) && i + 1 < args.Length && LooksLikeOption(args[i + 1]))
                return Fail(out error, $"{a} needs a value, and '{args[i + 1]}' is an option");
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--dev": c.Dev = true; break;
                case "--demo": c.Demo = true; break;
                case "--demo-ad":
                    string? kind = Next();
                    if (kind is null || !Rollout.Engine.Ads.AdPreview.Kinds.Contains(kind))
                        return Fail(out error, "--demo-ad needs one of " + string.Join(", ", Rollout.Engine.Ads.AdPreview.Kinds));
                    // Asking for a test ad also turns the demo on, so --demo-ad works without
                    // --demo beside it.
                    c.DemoAd = kind; c.Demo = true; break;
                case "--autoplay": c.Autoplay = true; break;
                case "--take-offers": c.TakeOffers = true; break;
                // Parsing goes on after --help, so a bad option later on the line still gives an
                // error instead of the help text.
                case "--help" or "-h": c.Help = true; break;
                case "--msaa":
                    string? ms = Next();
                    if (ms is not ("on" or "off")) return Fail(out error, "--msaa needs on or off");
                    c.Msaa = ms == "on"; break;
                case "--frames":
                    // NumberStyles.None takes digits only, so "+5", "-5" and " 5" fail, as does a
                    // number too large for an int.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int f) || f <= 0)
                        return Fail(out error, "--frames needs a positive whole number");
                    c.Frames = f; break;
                case "--dt":
                    // Written as !(dt > 0f) because NaN parses as a float and fails every
                    // comparison; dt <= 0f would let it through. Infinity is caught by the upper
                    // limit.
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !(dt > 0f) || dt > 1f)
                        return Fail(out error, "--dt needs a number of seconds above 0 and at most 1");
                    c.Dt = dt; break;
                case "--data-dir":
                    string? dir = Next();
                    if (string.IsNullOrWhiteSpace(dir)) return Fail(out error, "--data-dir needs a folder");
                    c.DataDir = dir; break;
                case "--screenshot":
                    string? shot = Next();
                    if (string.IsNullOrWhiteSpace(shot)) return Fail(out error, "--screenshot needs a file name");
                    c.Screenshot = shot; break;
                case "--fps-cap":
                    // No test for negatives is needed, since NumberStyles.None already refuses a
                    // sign.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int cap) || cap > 1000)
                        return Fail(out error, "--fps-cap needs a whole number from 0 to 1000");
                    c.FpsCap = cap; c.FpsCapGiven = true; break;
                case "--size":
                    string? size = Next();
                    // "540x960" gives two parts. "540" gives one and "1x2x3" three, which the
                    // length pattern refuses, and "540x" leaves an empty part that does not parse.
                    var parts = size?.Split('x', 'X');
                    if (parts is not { Length: 2 }
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                        || w is < 100 or > 8192 || h is < 100 or > 8192)
                        return Fail(out error, "--size needs WIDTHxHEIGHT, each from 100 to 8192");
                    c.Width = w; c.Height = h; c.SizeGiven = true; break;
                default:
                    return Fail(out error, $"unknown option '{a}'");
            }
        }
        // Checked after the loop so that --take-offers may come before --autoplay.
        if (c.TakeOffers && !c.Autoplay) return Fail(out error, "--take-offers needs --autoplay");
        return c;
    }

    static readonly HashSet<string> ValueOptions = ["--frames", "--dt", "--data-dir", "--screenshot", "--fps-cap", "--size", "--msaa"];

    /// <summary>"--dev", "-h": an option, never a value; "-0.5" is a number and "-" alone a name.</summary>
    static bool LooksLikeOption(string v) => v.Length > 1 && v[0] == '-' && !char.IsAsciiDigit(v[1]) && v[1] != '.';

    /// <summary>
    /// Sets the message and hands back null in one expression, so each failing case in Parse is a
    /// single return.
    /// </summary>
    static CommandLine? Fail(out string error, string message)
    {
        error = message;
        return null;
    }

    /// <summary>The data folder: the option, else ROLLOUT_DATA_DIR, else the XDG data folder.</summary>
    public string ResolveDataDir()
    {
        // A relative folder is resolved against the current directory, and the result is used as
        // it is, with no "rollout" added.
        if (!string.IsNullOrWhiteSpace(DataDir)) return Path.GetFullPath(DataDir);
        string? env = Environment.GetEnvironmentVariable("ROLLOUT_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME counts as unset, unlike the two sources above, which are made
        // absolute.
        if (string.IsNullOrWhiteSpace(xdg) || !Path.IsPathRooted(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        // Only this shared location gets a subfolder: XDG_DATA_HOME=/data gives /data/rollout,
        // while ROLLOUT_DATA_DIR=/data gives /data itself.
        return Path.Combine(xdg, "rollout");
    }
}
