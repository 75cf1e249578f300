using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Classic.Levels;

/// <summary>One track as stored on disk: a versioned list of kit pieces drawn from a named palette.</summary>
public sealed class LevelFile
{
    public const int CurrentFormat = 1;

    [JsonPropertyName("format")] public int Format { get; set; } = CurrentFormat;
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    /// <summary>Resource path of a level whose pieces come first (the decor layers "_mid" and "_ultra" extend their base).</summary>
    [JsonPropertyName("base")] public string? Base { get; set; }
    [JsonPropertyName("palette")] public string Palette { get; set; } = "candy";
    /// <summary>The level's look (<see cref="LevelThemes.Names"/>); absent is a meadow.</summary>
    [JsonPropertyName("theme")] public string? Theme { get; set; }
    /// <summary>Seconds a bonus level gives to take every coin; 0 for a normal level.</summary>
    [JsonPropertyName("timer")] public double Timer { get; set; }
    [JsonPropertyName("pieces")] public List<Piece> Pieces { get; set; } = new();

    static readonly JsonSerializerOptions Options = new()
    {
        // Named literals are read so that the validator can say which piece holds a NaN instead of a parse error.
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Parses a level; null with a message naming the line when the text is not a level.</summary>
    public static LevelFile? Parse(string json, out string? error)
    {
        error = null;
        try
        {
            var level = JsonSerializer.Deserialize<LevelFile>(json, Options);
            if (level is null) { error = "the file holds no level object"; return null; }
            level.Pieces ??= new();
            error = level.FindNull();
            return error is null ? level : null;
        }
        catch (JsonException e)
        {
            error = "not a level file: " + (e.LineNumber is long line ? $"line {line + 1}: " : "") + FirstSentence(e.Message);
            return null;
        }
    }

    static string FirstSentence(string m)
    {
        int i = m.IndexOf(". ", StringComparison.Ordinal);
        return i > 0 ? m[..i] : m;
    }

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>
    /// Where a null stands for a text, object or list the game needs (JSON null is read as such, not as
    /// "absent"), said as a problem; null when there is none. Optional members (id, base, tag, material,
    /// rot, scale, values, children) may be null.
    /// </summary>
    public string? FindNull()
    {
        if (Name is null) return "name is null where a text is expected";
        if (Palette is null) return "palette is null where a palette name is expected";
        if (Pieces is null) return "pieces is null where a list is expected";
        return FindNull(Pieces, "piece ");
    }

    static string? FindNull(List<Piece> pieces, string prefix)
    {
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            string place = prefix + (i + 1).ToString(CultureInfo.InvariantCulture);
            if (p is null) return $"{place} is null where a piece is expected";
            if (p.Kind is null) return $"{place}: kind is null where a kind name is expected";
            if (p.Children is not null && FindNull(p.Children, place + ".") is { } inner) return inner;
        }
        return null;
    }
}

/// <summary>A piece of the track kit with its transform, tag, palette material, designer values and children.</summary>
public sealed class Piece
{
    [JsonPropertyName("kind")] public string Kind { get; set; } = "";
    [JsonPropertyName("id")] public string? Id { get; set; }
    [JsonPropertyName("pos")] public double[] Pos { get; set; } = { 0, 0, 0 };
    [JsonPropertyName("rot")] public double[]? Rot { get; set; }
    [JsonPropertyName("scale")] public double[]? Scale { get; set; }
    /// <summary>A tag name overriding the kind's own (a straight tagged METAL sounds like metal).</summary>
    [JsonPropertyName("tag")] public string? Tag { get; set; }
    /// <summary>A material name of the level's palette overriding the kind's own.</summary>
    [JsonPropertyName("material")] public string? Material { get; set; }
    [JsonPropertyName("values")] public Dictionary<string, double>? Values { get; set; }
    [JsonPropertyName("children")] public List<Piece>? Children { get; set; }

    public double Value(string name, double fallback) => Values is not null && Values.TryGetValue(name, out var v) ? v : fallback;
    public float F(string name, float fallback) => (float)Value(name, fallback);

    public Piece Set(string name, double value)
    {
        (Values ??= new())[name] = Math.Round(value, 3);
        return this;
    }

    /// <summary>How messages name the piece: its id, else its kind and place in the list.</summary>
    public string Label(string place) => Id is { Length: > 0 } ? $"'{Id}' ({Kind})" : $"{place} ({Kind})";

    public static string Num(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
