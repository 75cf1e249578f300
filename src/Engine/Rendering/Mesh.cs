namespace Rollout.Engine;

/// <summary>
/// Triangles with per-vertex positions, normals, texture coordinates and colours. A triangle faces
/// the side from which its corners run clockwise, so its outward normal is (b − a) × (c − a).
/// The GPU copy is made the first time a windowed renderer draws the mesh, and refreshed after edits.
/// </summary>
public sealed class Mesh
{
    internal Vector3[] pos = Array.Empty<Vector3>();
    internal Vector3[] nrm = Array.Empty<Vector3>();
    internal Vector2[] tex = Array.Empty<Vector2>();
    internal Color[] col = Array.Empty<Color>();
    internal int[] tri = Array.Empty<int>();
    Bounds box;

    /// <summary>Bumped by every edit; the GPU copy compares it.</summary>
    internal int version;
    internal GpuMesh? gpu;
    Mesh? lodMesh;
    float lodDeviation;

    public string name { get; set; } = "";

    public int vertexCount => pos.Length;
    public int triangleCount => tri.Length / 3;

    /// <summary>Positions (a copy). Setting them recomputes the bounds; triangles that point past the new count are dropped.</summary>
    public Vector3[] vertices
    {
        get => (Vector3[])pos.Clone();
        set
        {
            pos = (Vector3[])(value ?? Array.Empty<Vector3>()).Clone();
            if (nrm.Length != 0 && nrm.Length != pos.Length) nrm = Array.Empty<Vector3>();
            if (tex.Length != 0 && tex.Length != pos.Length) tex = Array.Empty<Vector2>();
            if (col.Length != 0 && col.Length != pos.Length) col = Array.Empty<Color>();
            foreach (int i in tri)
                if (i >= pos.Length) { tri = Array.Empty<int>(); break; }
            RecalculateBounds();
        }
    }

    public Vector3[] normals { get => (Vector3[])nrm.Clone(); set => nrm = Checked(value, "normals"); }
    public Vector2[] uv { get => (Vector2[])tex.Clone(); set => tex = Checked(value, "uv"); }
    public Color[] colors { get => (Color[])col.Clone(); set => col = Checked(value, "colors"); }

    /// <summary>Corner indices, three per triangle. A list that does not fit the vertices is refused with an error.</summary>
    public int[] triangles
    {
        get => (int[])tri.Clone();
        set => SetTriangles(value);
    }

    public void SetTriangles(int[]? indices)
    {
        indices ??= Array.Empty<int>();
        if (indices.Length % 3 != 0)
        {
            Debug.LogError($"mesh '{name}': {indices.Length} triangle indices is not a multiple of 3; triangles left unchanged");
            return;
        }
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)pos.Length)
            {
                Debug.LogError($"mesh '{name}': triangle index {i} is outside the {pos.Length} vertices; triangles left unchanged");
                return;
            }
        }
        tri = (int[])indices.Clone();
        Edited();
    }

    // A stand-in made for the old shape would draw that shape from afar.
    void Edited()
    {
        lodMesh = null;
        lodDeviation = 0f;
        version++;
    }

    T[] Checked<T>(T[]? value, string what)
    {
        value ??= Array.Empty<T>();
        if (value.Length != 0 && value.Length != pos.Length)
        {
            Debug.LogError($"mesh '{name}': {value.Length} {what} for {pos.Length} vertices; ignored");
            return what switch
            {
                "normals" => (T[])(object)nrm,
                "uv" => (T[])(object)tex,
                _ => (T[])(object)col,
            };
        }
        Edited();
        return (T[])value.Clone();
    }

    /// <summary>
    /// A cheaper stand-in drawn instead of this mesh where the difference cannot be seen: once
    /// <see cref="lodError"/> projects to less than <see cref="RenderSettings.lodPixelError"/> pixels
    /// (less still in fog, and always past the fog's end). It may have its own stand-in, and so on.
    /// Generated primitives come with one; editing this mesh drops it, since it no longer matches.
    /// </summary>
    public Mesh? lod => lodMesh;

    /// <summary>How far (metres, in this mesh's space) the surface of <see cref="lod"/> strays from this one's at most.</summary>
    public float lodError => lodDeviation;

    /// <summary>
    /// Sets the stand-in for distance and its largest deviation from this mesh in metres; null removes it.
    /// A mesh cannot stand in for itself or for one of its own stand-ins. Counts as an edit.
    /// </summary>
    public void SetLod(Mesh? simpler, float error)
    {
        if (simpler is not null)
        {
            for (var m = simpler; m is not null; m = m.lodMesh)
                if (ReferenceEquals(m, this))
                {
                    Debug.LogError($"mesh '{name}': a mesh cannot be its own level of detail; stand-in left unchanged");
                    return;
                }
            if (!(error >= 0f) || float.IsInfinity(error))
            {
                Debug.LogError($"mesh '{name}': level of detail error {error} must be a finite number of metres ≥ 0; stand-in left unchanged");
                return;
            }
        }
        lodMesh = simpler;
        lodDeviation = simpler is null ? 0f : error;
        version++;
    }

    /// <summary>Local-space box around the vertices.</summary>
    public Bounds bounds { get => box; set => box = value; }

    public void RecalculateBounds()
    {
        Edited();
        if (pos.Length == 0) { box = default; return; }
        Vector3 mn = pos[0], mx = pos[0];
        for (int i = 1; i < pos.Length; i++) { mn = Vector3.Min(mn, pos[i]); mx = Vector3.Max(mx, pos[i]); }
        box = new Bounds();
        box.SetMinMax(mn, mx);
    }

    /// <summary>Smooth normals from the triangles (area-weighted), facing the clockwise side.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[pos.Length];
        for (int t = 0; t + 2 < tri.Length; t += 3)
        {
            int a = tri[t], b = tri[t + 1], c = tri[t + 2];
            Vector3 f = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].sqrMagnitude > 1e-20f ? n[i].normalized : Vector3.up;
        nrm = n;
        Edited();
    }

    public void Clear()
    {
        pos = Array.Empty<Vector3>(); nrm = Array.Empty<Vector3>(); tex = Array.Empty<Vector2>();
        col = Array.Empty<Color>(); tri = Array.Empty<int>();
        box = default;
        Edited();
    }

    /// <summary>Builds a mesh straight from generator arrays (no copies).</summary>
    internal static Mesh FromArrays(string name, Vector3[] p, Vector3[] n, Vector2[] uv, int[] t)
    {
        var m = new Mesh { name = name, pos = p, nrm = n, tex = uv, tri = t };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>Turns every triangle to face the other way (skies seen from inside).</summary>
    internal void FlipFaces()
    {
        for (int t = 0; t + 2 < tri.Length; t += 3) (tri[t + 1], tri[t + 2]) = (tri[t + 2], tri[t + 1]);
        for (int i = 0; i < nrm.Length; i++) nrm[i] = -nrm[i];
        Edited();
    }
}
