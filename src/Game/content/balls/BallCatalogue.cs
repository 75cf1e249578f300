using System.Globalization;
using System.Text.Json;
using Rollout.Engine;
using Rollout.Engine.UI;

namespace Classic.Content;

/// <summary>
/// The ball catalogue as data (assets/balls/catalogue.json) and the factory that turns it into the
/// scene's <see cref="BallsManager"/> with one inactive model and one icon per ball. A missing or damaged
/// file, or a bad entry, is reported and skipped; with nothing usable left the game rolls the built-in ball.
/// </summary>
public static class BallCatalogue
{
    public const string DefaultPath = "balls/catalogue";

    /// <summary>Used when the file yields no ball: one free skin so there is always something to roll.</summary>
    public static readonly BallDesign BuiltIn = new("Bubblegum", -1, 0, BallLook.Default);

    /// <summary>
    /// Builds the catalogue on <paramref name="host"/>: a <see cref="BallsManager"/> whose balls have their models
    /// parked, inactive, under <paramref name="modelsParent"/>.
    /// </summary>
    public static BallsManager Build(GameObject host, Transform modelsParent, string path = DefaultPath, bool? renderIconsOnGpu = null)
    {
        var designs = Load(path);
        var balls = CreateBalls(designs, modelsParent, renderIconsOnGpu);
        return host.AddComponent<BallsManager>(m => m.AllBalls = balls);
    }

    /// <summary>Makes the records with their models (inactive, under <paramref name="modelsParent"/>) and icons.</summary>
    static readonly Dictionary<(string, BallLook, bool), Sprite> icons = new();

    public static List<Ball> CreateBalls(IReadOnlyList<BallDesign> designs, Transform modelsParent, bool? renderIconsOnGpu = null)
    {
        var list = new List<Ball>(designs.Count);
        foreach (var d in designs)
        {
            var model = BallModels.Create(d.Name, d.Look);
            model.transform.SetParent(modelsParent, false);
            // Every level load builds the catalogue again: an icon is made once per look and kept.
            bool gpu = renderIconsOnGpu ?? !Application.isHeadless;
            if (!icons.TryGetValue((d.Name, d.Look, gpu), out var icon))
                icons[(d.Name, d.Look, gpu)] = icon = BallIcons.Create(d.Name, model, d.Look, gpu);
            model.SetActive(false);
            list.Add(new Ball { Name = d.Name, Amount = d.Amount, Ads = d.Ads, Model = model, Icon = icon });
        }
        return list;
    }

    /// <summary>
    /// Renders the catalogue's icons ahead, one per step, each once its skin is painted (a step that waits for
    /// one yields <see cref="Sliced.NextFrame"/>): run over the loading screen's frames, the game scene's first
    /// build only takes them up (rendering them there was a tenth of a second of that frame). Headless the
    /// icons are painted, not rendered, and stay with the build.
    /// </summary>
    public static System.Collections.IEnumerator PrerenderIcons(Transform parent, string path = DefaultPath)
    {
        if (Application.isHeadless) yield break;
        foreach (var d in Load(path))
        {
            if (icons.ContainsKey((d.Name, d.Look, true))) continue;
            while (!BallModels.SkinReady(d.Name, d.Look)) yield return Sliced.NextFrame;
            var model = BallModels.Create(d.Name, d.Look);
            model.transform.SetParent(parent, false);
            icons[(d.Name, d.Look, true)] = BallIcons.Create(d.Name, model, d.Look, true);
            model.SetActive(false);
            EngineObject.Destroy(model);
            yield return null;
        }
    }

    /// <summary>Paints the catalogue's skins in the background, so the game scene's first build only takes them up.</summary>
    public static void Prepaint(string path = DefaultPath) => BallModels.Prepaint(Load(path).Select(d => (d.Name, d.Look)));

    /// <summary>The designs in the file at the resource path; never empty.</summary>
    public static IReadOnlyList<BallDesign> Load(string path = DefaultPath)
    {
        string? file = Resources.FindFile(path);
        if (file is null)
        {
            Debug.Notice($"Balls: no catalogue at '{path}'; only the built-in ball is available");
            return new[] { BuiltIn };
        }
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Notice($"Balls: cannot read the catalogue '{file}' ({e.Message}); only the built-in ball is available");
            return new[] { BuiltIn };
        }
        return Parse(text, Path.GetFileName(file));
    }

    /// <summary>The designs in <paramref name="json"/>; problems are reported naming <paramref name="source"/>. Never empty.</summary>
    public static IReadOnlyList<BallDesign> Parse(string json, string source)
    {
        var result = new List<BallDesign>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e)
        {
            Debug.Notice($"Balls: the catalogue '{source}' is not valid JSON ({e.Message}); only the built-in ball is available");
            return new[] { BuiltIn };
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("balls", out var arr) || arr.ValueKind != JsonValueKind.Array)
            {
                Debug.Notice($"Balls: the catalogue '{source}' has no \"balls\" list; only the built-in ball is available");
                return new[] { BuiltIn };
            }
            int index = 0;
            foreach (var e in arr.EnumerateArray())
            {
                if (TryDesign(e, out var design, out string? problem) && !names.Contains(design!.Name))
                {
                    names.Add(design.Name);
                    result.Add(design);
                }
                else
                {
                    problem ??= $"the name '{design!.Name}' is used twice";
                    Debug.Notice($"Balls: '{source}' entry {index} skipped: {problem}");
                }
                index++;
            }
        }
        if (result.Count == 0)
        {
            Debug.Notice($"Balls: the catalogue '{source}' has no usable ball; only the built-in ball is available");
            return new[] { BuiltIn };
        }
        if (!result.Exists(b => b.Amount == -1))
        {
            // Without a free ball nothing could ever be selected: the built-in one leads the list.
            Debug.Notice($"Balls: the catalogue '{source}' has no free ball; the built-in ball is added in front");
            string name = BuiltIn.Name;
            for (int n = 2; names.Contains(name); n++) name = BuiltIn.Name + " " + n.ToString(CultureInfo.InvariantCulture);
            result.Insert(0, BuiltIn with { Name = name });
        }
        return result;
    }

    /// <summary>Prefs keys the game already uses; a ball of that name would read as owned.</summary>
    static readonly HashSet<string> reservedNames = typeof(PrefsManager)
        .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Where(f => f.FieldType == typeof(string))
        .Select(f => (string)f.GetValue(null)!)
        .ToHashSet(StringComparer.Ordinal);

    static bool TryDesign(JsonElement e, out BallDesign? design, out string? problem)
    {
        design = null;
        problem = null;
        if (e.ValueKind != JsonValueKind.Object) { problem = "not an object"; return false; }
        if (!e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(n.GetString()))
        { problem = "\"name\" is missing or empty"; return false; }
        string name = n.GetString()!.Trim();
        if (name.EndsWith("_Ads", StringComparison.Ordinal) || reservedNames.Contains(name))
        { problem = $"the name '{name}' clashes with a stored setting"; return false; }
        if (!TryInt(e, "amount", out int amount, out problem, -1)) return false;
        if (amount < -1) { problem = $"'{name}': \"amount\" {amount} is below -1 (-1 means free)"; return false; }
        if (!TryInt(e, "ads", out int ads, out problem, 0)) return false;
        if (ads < 0) { problem = $"'{name}': \"ads\" {ads} is negative"; return false; }

        var look = BallLook.Default;
        if (e.TryGetProperty("look", out var l))
        {
            if (l.ValueKind != JsonValueKind.Object) { problem = $"'{name}': \"look\" is not an object"; return false; }
            if (!TryLook(l, out look, out problem)) { problem = $"'{name}': {problem}"; return false; }
        }
        design = new BallDesign(name, amount, ads, look);
        return true;
    }

    static bool TryInt(JsonElement e, string field, out int value, out string? problem, int fallback)
    {
        value = fallback;
        problem = null;
        if (!e.TryGetProperty(field, out var v)) { problem = $"\"{field}\" is missing"; return false; }
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out value)) { problem = $"\"{field}\" is not a whole number"; return false; }
        return true;
    }

    static bool TryLook(JsonElement l, out BallLook look, out string? problem)
    {
        look = BallLook.Default;
        problem = null;
        var b = BallLook.Default;
        Color baseC = b.Base, accent = b.Accent, detail = b.Detail, partColor = b.PartColor;
        if (!Colour(l, "base", ref baseC, ref problem) || !Colour(l, "accent", ref accent, ref problem)
            || !Colour(l, "detail", ref detail, ref problem) || !Colour(l, "partColor", ref partColor, ref problem))
            return false;
        var pattern = b.Pattern;
        if (l.TryGetProperty("pattern", out var p))
        {
            if (p.ValueKind != JsonValueKind.String || !Enum.TryParse(p.GetString(), true, out pattern) || !Enum.IsDefined(pattern))
            { problem = $"unknown pattern {p} (known: {string.Join(", ", Enum.GetNames<BallPattern>())})"; return false; }
        }
        var part = b.Part;
        if (l.TryGetProperty("part", out var q))
        {
            if (q.ValueKind != JsonValueKind.String || !Enum.TryParse(q.GetString(), true, out part) || !Enum.IsDefined(part))
            { problem = $"unknown part {q} (known: {string.Join(", ", Enum.GetNames<BallPartKind>())})"; return false; }
        }
        int count = 0;
        if (l.TryGetProperty("count", out var c) && (c.ValueKind != JsonValueKind.Number || !c.TryGetInt32(out count) || count < 0 || count > 64))
        { problem = "\"count\" is not a whole number from 0 to 64"; return false; }
        float gloss = b.Gloss;
        if (l.TryGetProperty("gloss", out var g) && (g.ValueKind != JsonValueKind.Number || !g.TryGetSingle(out gloss) || gloss is < 0f or > 1f))
        { problem = "\"gloss\" is not a number from 0 to 1"; return false; }
        look = new BallLook { Base = baseC, Accent = accent, Detail = detail, PartColor = partColor, Pattern = pattern, Part = part, Count = count, Gloss = gloss };
        return true;
    }

    static bool Colour(JsonElement l, string field, ref Color value, ref string? problem)
    {
        if (!l.TryGetProperty(field, out var v)) return true;
        if (v.ValueKind == JsonValueKind.String && Color.TryParseHtml(v.GetString(), out var c)) { value = c; return true; }
        problem = $"\"{field}\" is not a colour like \"#FF5F7E\"";
        return false;
    }
}
