using Rollout.Engine;

namespace Classic.Levels;

/// <summary>
/// Serves level files as prefabs: "levels/lvl3" is assets/levels/lvl3.json. A file is read, its base level
/// merged in front, validated, and refused with the validator's message when anything is wrong.
/// </summary>
public static class LevelLoader
{
    public const string MidSuffix = "_mid", UltraSuffix = "_ultra";
    public const string BonusAddress = "levels_bonus/bonus_lvl", PortalAddress = "Portal_lvls/Portal_lvl";
    const int MaxBaseDepth = 4;
    /// <summary>The largest level file read (the largest shipped one is under 40 KiB).</summary>
    public const long MaxFileBytes = 2 << 20;

    static readonly Dictionary<string, string> refusals = new(StringComparer.Ordinal);

    /// <summary>Why the file at a resource path was last refused (file, piece, reason), or null if it was not.</summary>
    public static string? RefusalOf(string path) => refusals.TryGetValue(path, out var m) ? m : null;

    public static void Register() => Resources.RegisterLoader(".json", Load);

    /// <summary>
    /// How many levels are shipped at <paramref name="address"/>: level files numbered 1, 2, … up to the first
    /// number with no file. Adding a level is adding the next file.
    /// </summary>
    public static int ShippedCount(string address)
    {
        int n = 0;
        while (Resources.FindFile(address + (n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)) is not null) n++;
        return n;
    }

    /// <summary>A file read, merged and validated ahead on a worker, with the file's stamp when the read began.</summary>
    sealed record Ahead(LevelFile? Level, List<string> Problems, int Own, long Length, DateTime Written);

    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Task<Ahead>> ahead = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads the level files at these resource paths on workers, so the frame that builds them only builds:
    /// reading and validating a large level with its detail layers took a tenth of a second of the game
    /// scene's first frame. Each read is taken once, by the next load of its path; a file changed since is
    /// read again then. Paths without a file are skipped. The task ends when every read has.
    /// </summary>
    public static Task Prefetch(IEnumerable<string> paths)
    {
        var reads = new List<Task>();
        foreach (var path in paths)
        {
            if (Resources.FindFile(path) is not { } file || !file.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) continue;
            reads.Add(ahead.GetOrAdd(file, f => Task.Run(() =>
            {
                var info = new FileInfo(f);
                long length = info.Length;
                var written = info.LastWriteTimeUtc;
                var level = Read(f, out var problems);
                return new Ahead(level, problems, level is null ? -1 : OwnPieceCount(f), length, written);
            })));
        }
        return Task.WhenAll(reads);
    }

    /// <summary>The read done ahead for this file, if it finished without fault and the file is unchanged since.</summary>
    static Ahead? TakeAhead(string file)
    {
        if (!ahead.TryRemove(file, out var task)) return null;
        try
        {
            var a = task.GetAwaiter().GetResult();
            var info = new FileInfo(file);
            return info.Exists && info.Length == a.Length && info.LastWriteTimeUtc == a.Written ? a : null;
        }
        catch (Exception e)
        {
            Debug.Notice($"reading the level file '{Path.GetFileName(file)}' ahead failed ({e.Message}); reading it now");
            return null;
        }
    }

    static Prefab? Load(string path, string file)
    {
        var early = TakeAhead(file);
        List<string> problems;
        LevelFile? level;
        if (early is not null) { level = early.Level; problems = early.Problems; }
        else level = Read(file, out problems);
        if (level is null)
        {
            string message = string.Join("; ", problems);
            refusals[path] = message;
            Debug.LogWarning("Level refused: " + message);
            return null;
        }
        refusals.Remove(path);
        // A detail layer is checked together with its base but builds only its own pieces: the game adds it
        // on top of the base level that is already in play.
        int own = early?.Own ?? OwnPieceCount(file);
        if (own >= 0 && own < level.Pieces.Count) level.Pieces = level.Pieces.GetRange(level.Pieces.Count - own, own);
        return new Prefab(Path.GetFileName(path), () => Build(level));
    }

    /// <summary>
    /// Builds the level served at <paramref name="path"/> under <paramref name="parent"/>; null when its file is
    /// refused or it fails to build (nothing of it is left, and <see cref="RefusalOf"/> says why), so the
    /// caller can serve another level instead of a broken one.
    /// </summary>
    public static GameObject? Instantiate(string path, Transform? parent)
    {
        var prefab = Resources.Load(path);
        if (prefab is null) return null;
        try { return EngineObject.Instantiate(prefab, parent); }
        catch (Exception e)
        {
            refusals[path] = $"it failed to build: {e.Message}";
            Debug.LogException(e);
            return null;
        }
    }

    /// <summary>The number of pieces a file with a base adds itself; -1 for a file without a base.</summary>
    static int OwnPieceCount(string file)
    {
        var self = LevelFile.Parse(File.ReadAllText(file), out _);   // read whole before: within the size limit
        return self?.Base is null ? -1 : self.Pieces.Count;
    }

    /// <summary>
    /// Reads, merges and validates a level file; null with the problems when it is refused. With
    /// <paramref name="root"/> (a folder of level files, as the level tool checks) a base is looked up there
    /// only; without it, in the game's assets.
    /// </summary>
    public static LevelFile? Read(string file, out List<string> problems, string? root = null)
    {
        string name = Path.GetFileName(file);
        var level = ReadMerged(file, name, 0, root, out problems);
        if (level is null) return null;
        problems = LevelValidator.Validate(level, name);
        return problems.Count == 0 ? level : null;
    }

    static LevelFile? ReadMerged(string file, string name, int depth, string? root, out List<string> problems)
    {
        problems = new List<string>();
        string text;
        try
        {
            long size = new FileInfo(file).Length;
            if (size > MaxFileBytes) { problems.Add($"{name}: level: the file is {size} bytes, more than the {MaxFileBytes} a level file may have"); return null; }
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problems.Add($"{name}: level: cannot be read: {e.Message}"); return null; }
        var level = LevelFile.Parse(text, out var error);
        if (level is null) { problems.Add($"{name}: level: {error}"); return null; }
        if (level.Base is null) return level;
        if (depth >= MaxBaseDepth) { problems.Add($"{name}: level: base levels nest deeper than {MaxBaseDepth}"); return null; }
        string? baseFile = FindBase(file, level.Base, root);
        if (baseFile is null) { problems.Add($"{name}: level: base '{level.Base}' not found"); return null; }
        var parent = ReadMerged(baseFile, name, depth + 1, root, out problems);
        if (parent is null) return null;
        // The layer's own pieces come after its base's; an empty name or palette keeps the base's.
        parent.Pieces.AddRange(level.Pieces);
        if (level.Name.Length > 0) parent.Name = level.Name;
        parent.Format = level.Format;
        return parent;
    }

    /// <summary>A base is a resource path under the assets folder; outside the engine it sits relative to the file's folder.</summary>
    static string? FindBase(string file, string basePath, string? root)
    {
        if (!Resources.TryResolve(basePath, out string rel, out _)) return null;
        if (root is not null)
        {
            string inRoot = Path.Combine(root, rel + ".json");
            return File.Exists(inRoot) ? inRoot : null;
        }
        string? found = Resources.FindFile(basePath);
        if (found is not null) return found;
        // Files read by the level tool: walk up to the folder that holds the base's first segment.
        string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
        while (dir is not null)
        {
            string candidate = Path.Combine(dir, basePath + ".json");
            if (File.Exists(candidate)) return candidate;
            dir = Path.GetDirectoryName(dir);
        }
        return null;
    }

    /// <summary>Builds a validated level into a fresh object tree.</summary>
    public static GameObject Build(LevelFile level)
    {
        var kb = new KitBuild(level.Palette, level.Theme);
        var root = new GameObject(level.Name.Length > 0 ? level.Name : "Level");
        root.AddComponent<LevelTheme>(t => t.Name = kb.Theme);
        var decor = new List<GameObject>();
        var still = new List<MeshRenderer>();
        try { foreach (var p in level.Pieces) BuildPiece(kb, p, root.transform, decor, still); }
        catch
        {
            // Half a level must not stay in the scene: its objects go before they wake.
            EngineObject.DestroyImmediate(root);
            throw;
        }
        // A bonus field (it has a timer) is cleared by taking every one of its coins.
        if (level.Timer > 0)
            root.AddComponent<Bonus_Level_Reference>(r => { r.Timer = (float)level.Timer; r.GatherTaggedCoins = true; });
        if (decor.Count > 0 || still.Count > 0)
            root.AddComponent<LevelDecor>(d => { d.Pieces.AddRange(decor); d.Still.AddRange(still); });
        return root;
    }

    static void BuildPiece(KitBuild kb, Piece p, Transform parent, List<GameObject> decor, List<MeshRenderer> still)
    {
        var kind = TrackKit.Find(p.Kind);
        if (kind is null) return;
        var go = new GameObject(p.Id ?? p.Kind);
        if (kind.Role == PieceRole.Decor) decor.Add(go);
        go.transform.SetParent(parent, false);
        var pose = Pose.Of(p);
        go.transform.localPosition = pose.Position;
        go.transform.localRotation = pose.Rotation;
        go.transform.localScale = pose.Scale;
        kind.Build(kb, p, go);
        // Before the children: they are pieces of their own kinds.
        if (kind.Still) still.AddRange(go.GetComponentsInChildren<MeshRenderer>(true));
        if (p.Children is null) return;
        foreach (var c in p.Children) BuildPiece(kb, c, go.transform, decor, still);
    }
}
