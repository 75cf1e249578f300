namespace Rollout.Engine;

/// <summary>
/// Prefabs and data files reached by a relative path. Code recipes are registered by path; data files
/// under the assets folder are turned into prefabs by loaders registered per file extension. A path
/// that leaves the assets folder is refused.
/// </summary>
public static class Resources
{
    static readonly Dictionary<string, Prefab> recipes = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Func<string, string, Prefab?>> loaders = new(StringComparer.OrdinalIgnoreCase);
    static string root = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The assets folder.</summary>
    public static string AssetsRoot => root;

    internal static void Configure(string assetsRoot) => root = Path.GetFullPath(assetsRoot);

    internal static void Reset()
    {
        recipes.Clear();
        loaders.Clear();
        root = Path.Combine(AppContext.BaseDirectory, "assets");
    }

    public static void Register(string path, Prefab prefab) => recipes[Normalize(path)] = prefab;

    public static void Register(string path, Func<GameObject> recipe)
        => Register(path, new Prefab(Path.GetFileName(path), recipe));

    /// <summary>Registers how files with <paramref name="extension"/> (".json") become prefabs: (resource path, file path) → prefab.</summary>
    public static void RegisterLoader(string extension, Func<string, string, Prefab?> loader) => loaders[extension] = loader;

    public static Prefab? Load(string path)
    {
        if (!TryResolve(path, out string rel, out string? error)) { Debug.LogError(error!); return null; }
        if (recipes.TryGetValue(rel, out var p)) return p;
        foreach (var (ext, loader) in loaders)
        {
            string file = Path.Combine(root, rel + ext);
            if (!File.Exists(file)) continue;
            try
            {
                var prefab = loader(rel, file);
                if (prefab is not null) return prefab;
            }
            catch (Exception e)
            {
                Debug.LogError($"Resources.Load: '{rel}' could not be read: {e.Message}");
                return null;
            }
        }
        Debug.Log($"Resources.Load: nothing at '{rel}'");
        return null;
    }

    /// <summary>The text of a data file: the path as given, else with ".json" or ".txt" added.</summary>
    public static string? LoadText(string path)
    {
        string? file = FindFile(path);
        if (file is null) return null;
        try { return File.ReadAllText(file); }
        catch (Exception e) { Debug.LogError($"Resources.LoadText: '{path}' could not be read: {e.Message}"); return null; }
    }

    /// <summary>The full file path of a data file under the assets folder, or null.</summary>
    public static string? FindFile(string path)
    {
        if (!TryResolve(path, out string rel, out string? error)) { Debug.LogError(error!); return null; }
        foreach (var candidate in new[] { rel, rel + ".json", rel + ".txt" })
        {
            string file = Path.Combine(root, candidate);
            if (File.Exists(file)) return file;
        }
        return null;
    }

    /// <summary>Checks that a resource path is relative and stays inside the assets folder.</summary>
    public static bool TryResolve(string? path, out string relative, out string? error)
    {
        relative = "";
        error = null;
        if (string.IsNullOrWhiteSpace(path)) { error = "Resources: empty path"; return false; }
        if (path.IndexOf('\0') >= 0) { error = "Resources: path contains a NUL character"; return false; }
        string norm = Normalize(path);
        if (Path.IsPathRooted(path) || path.StartsWith('/') || path.StartsWith('\\') || (path.Length > 1 && path[1] == ':'))
        {
            error = $"Resources: refused '{path}': paths are relative to the assets folder";
            return false;
        }
        string full = Path.GetFullPath(Path.Combine(root, norm));
        string rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
        {
            error = $"Resources: refused '{path}': it leaves the assets folder";
            return false;
        }
        relative = Path.GetRelativePath(root, full).Replace('\\', '/');
        return true;
    }

    static string Normalize(string path) => path.Replace('\\', '/').Trim();
}
