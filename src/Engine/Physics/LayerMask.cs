namespace Rollout.Engine;

/// <summary>
/// A set of layers as bits. The layer table is fixed: the engine's built-in layers and the game's own.
/// <code>
///  0 Default        8 Ground        12 Obstacle
///  1 TransparentFX  9 RotatingLift  13 Trigger
///  2 Ignore Raycast 10 Player       14 Pins
///  4 Water          11 Pickup
///  5 UI
/// </code>
/// Unnamed indices (3, 6, 7, 15..31) are valid layers without a name.
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    static readonly string[] names = BuildNames();

    public int value;

    public LayerMask(int value) { this.value = value; }

    static string[] BuildNames()
    {
        var n = new string[32];
        for (int i = 0; i < 32; i++) n[i] = "";
        n[0] = "Default"; n[1] = "TransparentFX"; n[2] = "Ignore Raycast"; n[4] = "Water"; n[5] = "UI";
        n[8] = "Ground"; n[9] = "RotatingLift"; n[10] = "Player"; n[11] = "Pickup";
        n[12] = "Obstacle"; n[13] = "Trigger"; n[14] = "Pins";
        return n;
    }

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    /// <summary>The index of a named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string? layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        for (int i = 0; i < 32; i++)
            if (names[i] == layerName) return i;
        return -1;
    }

    /// <summary>The name of a layer, or "" for an unnamed or out-of-range index.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] : "";

    /// <summary>The mask of the named layers; unknown names are reported and left out.</summary>
    public static int GetMask(params string[]? layerNames)
    {
        if (layerNames is null) return 0;
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l < 0) { Debug.LogWarning($"LayerMask.GetMask: no layer named '{n}'"); continue; }
            mask |= 1 << l;
        }
        return mask;
    }

    public readonly bool Contains(int layer) => layer is >= 0 and < 32 && (value & (1 << layer)) != 0;

    public readonly bool Equals(LayerMask o) => value == o.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask o && o.value == value;
    public override readonly int GetHashCode() => value;
    public override readonly string ToString() => $"LayerMask({value:X8})";
}
