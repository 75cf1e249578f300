/*
 * Dispatches the tool's first argument to a command and returns the command's result as the
 * process exit code. Validating and generating level files is done here, while playing, measuring
 * and picturing levels is handed to Play, Difficulty and Sheet with the remaining arguments.
 * Commands report misuse by throwing ArgumentException, which Main turns into a message, the usage
 * text and code 2. The number parser at the end also serves the option loops of Play and Sheet.
 */
using System.Globalization;
using Classic.Levels;

namespace Rollout.LevelTool;

/// <summary>Level tool: validate level files, generate levels from a seed, play a level headless with the bot.</summary>
public static class Program
{
    const string Usage = """
        usage: LevelTool validate [FOLDER]          check every level file under FOLDER (default: assets)
               LevelTool generate [--seed N] [--out FOLDER] [--levels N] [--bonus N]
                                                    write levels/, their _mid and _ultra layers and levels_bonus/
               LevelTool play N [--bonus] [--assets FOLDER] [--seconds S] [--noisy SEED] [--trace]
                                                    play level N (or bonus level N) headless with the bot
                                                    (with --noisy: the noisy bot, its wander drawn from SEED)
               LevelTool hold N KEYS [--assets FOLDER] [--seconds S] [--trace]
                                                    play level N headless holding KEYS (up, down, left, right,
                                                    joined with +) and nothing else; report finish and falls
               LevelTool difficulty [N|N-M] [--bonus] [--runs R] [--seed S] [--jobs J] [--noise name=v,...]
                                                    per level: length, par, the bot's time and the share of
                                                    R runs (default 20) a noisy bot finishes, J workers (3)
               LevelTool sheet [N-M] [--bonus] [--out FILE.png] [--seconds S] [--full]
                                                    windowed (xvfb-run): one picture of every level a moment
                                                    into the bot's run, tiled with its number
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0) { Console.Error.WriteLine(Usage); return 2; }
        try
        {
            // args[1..] is empty, not an error, when the command stands alone, so the command
            // applies its own defaults or checks.
            return args[0] switch
            {
                "validate" => Validate(args.Length > 1 ? args[1] : "assets"),
                "generate" => Generate(args[1..]),
                "play" => Play.Run(args[1..]),
                "hold" => Play.Hold(args[1..]),
                "difficulty" => Difficulty.Run(args[1..]),
                "sheet" => Sheet.Run(args[1..]),
                _ => Fail($"unknown command '{args[0]}'"),
            };
        }
        catch (ArgumentException e) { return Fail(e.Message); }
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine("LevelTool: " + message);
        Console.Error.WriteLine(Usage);
        return 2;
    }

    /// <summary>
    /// Validate looks directly in these folders, not below them, and reports in this order.
    /// </summary>
    static readonly string[] LevelFolders = { "levels", "levels_bonus", "Portal_lvls", "tutorial" };

    static int Validate(string folder)
    {
        if (!Directory.Exists(folder)) return Fail($"no folder '{folder}'");
        int files = 0, bad = 0;
        foreach (string sub in LevelFolders)
        {
            string dir = Path.Combine(folder, sub);
            if (!Directory.Exists(dir)) continue;
            // Ordinal order is the same on every machine but not numeric: lvl1, lvl10, lvl2.
            foreach (string file in Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            {
                files++;
                List<string> problems;
                // An exception while reading counts as a problem of that file, so the rest are
                // still checked.
                try { LevelLoader.Read(file, out problems, folder); }
                catch (Exception e) { problems = [$"{Path.GetFileName(file)}: level: the check itself failed ({e.GetType().Name}: {e.Message})"]; }
                if (problems.Count == 0) continue;
                // Counts files, not problems: a file with three problems prints three lines and
                // adds 1.
                bad++;
                foreach (var p in problems) Console.WriteLine(p);
            }
        }
        Console.WriteLine(bad == 0 ? $"validate: {files} level files, all good" : $"validate: {bad} of {files} level files refused");
        // Finding no files at all also gives 1, so an empty folder does not pass.
        return bad == 0 && files > 0 ? 0 : 1;
    }

    static int Generate(string[] args)
    {
        int seed = 1, levels = 15, bonus = 3;
        string outDir = "assets";
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--seed": seed = Int(Next(), "--seed"); break;
                case "--levels": levels = Int(Next(), "--levels"); break;
                case "--bonus": bonus = Int(Next(), "--bonus"); break;
                case "--out": outDir = Next(); break;
                default: throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        // Both folders must exist before the writes, since File.WriteAllText does not create them.
        Directory.CreateDirectory(Path.Combine(outDir, "levels"));
        Directory.CreateDirectory(Path.Combine(outDir, "levels_bonus"));
        for (int n = 1; n <= levels; n++)
        {
            // Both decor layers are built from this level object, so it has to come first.
            var level = LevelGenerator.Generate(n, seed);
            Write(Path.Combine(outDir, "levels", $"lvl{n}.json"), level);
            // The multipliers give the two layers different seeds unless the seed is 0: seed 2 and
            // level 3 give 65 here and 77 for ultra.
            Write(Path.Combine(outDir, "levels", $"lvl{n}_mid.json"), LevelGenerator.DecorLayer(level, $"levels/lvl{n}", 1, seed * 31 + n));
            Write(Path.Combine(outDir, "levels", $"lvl{n}_ultra.json"), LevelGenerator.DecorLayer(level, $"levels/lvl{n}", 2, seed * 37 + n));
        }
        for (int n = 1; n <= bonus; n++) Write(Path.Combine(outDir, "levels_bonus", $"bonus_lvl{n}.json"), LevelGenerator.Bonus(n, seed));
        Console.WriteLine($"generate: seed {seed}: {levels} levels with their layers and {bonus} bonus levels in {outDir}");
        return 0;
    }

    static void Write(string path, LevelFile level)
    {
        // Replaces an existing file of that name; files left by an earlier run with more levels
        // stay in place.
        File.WriteAllText(path, level.ToJson() + "\n");
        Console.WriteLine($"  {path}: {level.Pieces.Count} pieces");
    }

    /// <summary>
    /// Parses without regard to the machine's culture. A leading plus and outer spaces are allowed,
    /// but "-1", "1.5" and numbers too big for int throw. Callers use -1 for a value not given, so
    /// a negative must never be returned.
    /// </summary>
    internal static int Int(string s, string what)
        => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= 0 ? v : throw new ArgumentException($"{what} needs a whole number");
}
