/*
 * Runs one level without a window and reports how it went, either steered by the playtest bot or
 * with a fixed set of keys held down. Both commands read their own options, fall back to a local
 * assets folder, run the level and print the outcome last. The held-keys command starts and resets
 * the engine itself around HeldKeysRun, while the bot command leaves the run to
 * Difficulty.PlayOnce. Bad arguments are thrown as ArgumentException and reach Program.Main, which
 * prints the usage.
 */
using System.Globalization;
using Classic;
using Classic.Levels;
using Rollout.Engine;

namespace Rollout.LevelTool;

/// <summary>Plays one level headless in the real gameplay scene with the playtest bot; the last line is the outcome.</summary>
static class Play
{
    const float Dt = 1f / 60f;

    /// <summary>Plays level N holding the given keys and nothing else; the last line says whether it finished and when a life was first lost.</summary>
    public static int Hold(string[] args)
    {
        int n = -1;
        string? assets = null, keyList = null;
        float seconds = 60f;
        bool trace = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop does not read it again as an option. At the end
            // of the arguments i stays put, so the error names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--trace": trace = true; break;
                case "--assets": assets = Next(); break;
                case "--seconds": seconds = Program.Int(Next(), "--seconds"); break;
                default:
                    // The first bare argument is the level and a later one the keys, with -1
                    // meaning no level yet; Program.Int never returns a negative.
                    if (n < 0) n = Program.Int(args[i], "the level number");
                    else keyList = args[i];
                    break;
            }
        }
        if (n <= 0 || keyList is null) throw new ArgumentException("hold needs a level number from 1 and the keys to hold");
        var keys = new List<KeyCode>();
        // Empty pieces are dropped, so "up++left" holds two keys and a lone "+" holds none.
        foreach (string k in keyList.Split('+', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            keys.Add(k.ToLowerInvariant() switch
            {
                "up" => KeyCode.UpArrow,
                "down" => KeyCode.DownArrow,
                "left" => KeyCode.LeftArrow,
                "right" => KeyCode.RightArrow,
                _ => throw new ArgumentException($"unknown key '{k}' (up, down, left, right)"),
            });
        assets ??= Directory.Exists(Path.Combine("assets", "levels")) ? "assets" : null;
        // A new folder for each run keeps saved data from one run out of the next.
        string data = Path.Combine(Path.GetTempPath(), "rollout-play", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            EngineLoop.Initialize(new EngineOptions { DataDir = data, Headless = true, AssetsDir = assets is null ? null : Path.GetFullPath(assets) });
            Classic.Scenes.GameScenes.RegisterAll();
            int frame = 0;
            Action<float, Rigidbody>? traced = trace ? (t, body) =>
            {
                // Writes on calls 0, 6, 12 and so on, which thins the trace to a sixth.
                if (frame++ % 6 != 0) return;
                float yaw = Camera.main is { } c ? c.transform.eulerAngles.y : 0f;
                Console.WriteLine(FormattableString.Invariant($"  t {t:0.00} pos ({body.position.x:0.00}, {body.position.y:0.00}, {body.position.z:0.00}) vel ({body.velocity.x:0.0}, {body.velocity.y:0.0}, {body.velocity.z:0.0}) camera yaw {yaw:0.0}"));
            } : null;
            var result = HeldKeysRun.Run(n, keys, seconds, Dt, trace: traced);
            Console.WriteLine($"hold: levels/lvl{n.ToString(CultureInfo.InvariantCulture)} {keyList}: {result}");
            // A level that is not finished still returns 0; the result is in the printed line.
            return 0;
        }
        finally
        {
            // Runs on failure too. Reset comes before the delete, and an IOException from the
            // delete does not change the exit code.
            EngineLoop.Reset();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    public static int Run(string[] args)
    {
        int n = -1;
        bool bonus = false, trace = false;
        string? assets = null;
        float seconds = 240f;
        BotNoise? noise = null;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--bonus": bonus = true; break;
                case "--noisy": noise = new BotNoise { Seed = Program.Int(Next(), "--noisy") }; break;
                case "--trace": trace = true; break;
                case "--assets": assets = Next(); break;
                case "--seconds": seconds = Program.Int(Next(), "--seconds"); break;
                default: n = Program.Int(args[i], "the level number"); break;
            }
        }
        if (n <= 0) throw new ArgumentException("play needs a level number from 1");
        // The working copy's assets when run from the repository, else the copy beside the tool.
        assets ??= Directory.Exists(Path.Combine("assets", "levels")) ? "assets" : null;

        string address = BotRun.Address(n, bonus);
        BotRun.Result r;
        try
        {
            r = Difficulty.PlayOnce(n, bonus, assets, noise, seconds, trace ? (t, body, bot) =>
            {
                // The time is turned back into a step number, rounded because the division can
                // land just under a whole one: 0.1 s gives 6 and prints, 0.117 s gives 7 and does
                // not.
                if ((int)MathF.Round(t / Dt) % 6 == 0)
                    Console.WriteLine(FormattableString.Invariant($"  t {t:0.00} pos ({body.position.x:0.00}, {body.position.y:0.00}, {body.position.z:0.00}) vel ({body.velocity.x:0.0}, {body.velocity.y:0.0}, {body.velocity.z:0.0}) near {bot.Near}"));
            } : null);
        }
        catch (Exception e) when (e is FileNotFoundException or InvalidDataException)
        {
            // A missing or invalid level file ends in a message and exit code 1; the filter lets
            // other exceptions through.
            Console.WriteLine("play: " + e.Message);
            return 1;
        }
        if (!r.Finished) Console.WriteLine(FormattableString.Invariant($"play: last progress on {r.Near}, ball at ({r.End.x:0.0}, {r.End.y:0.0}, {r.End.z:0.0})"));
        Console.WriteLine(FormattableString.Invariant($"play: {address}: {r.Outcome} {r.Seconds:0.00} s"));
        return r.Finished ? 0 : 1;
    }
}
