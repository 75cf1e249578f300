namespace Rollout.Engine;

/// <summary>
/// Triangles with per-vertex positions, normals, texture coordinates and colours. A triangle faces
/// the side from which its corners run clockwise, so its outward normal is (b − a) × (c − a).
/// The GPU copy is made the first time a windowed renderer draws the mesh, and refreshed after edits.
/// </summary>
public sealed class Mesh
{
    Vector3[] p = Array.Empty<Vector3>();
    Vector3[] n = Array.Empty<Vector3>();
    Vector2[] t = Array.Empty<Vector2>();
    Color[] c = Array.Empty<Color>();
    int[] ix = Array.Empty<int>();
    // A parked mesh's arrays are read back whenever anything reads or writes them (see Park).
    internal Vector3[] pos { get { if (parked is not null) Unpark(); return p; } set { if (parked is not null) Unpark(); p = value; } }
    internal Vector3[] nrm { get { if (parked is not null) Unpark(); return n; } set { if (parked is not null) Unpark(); n = value; } }
    internal Vector2[] tex { get { if (parked is not null) Unpark(); return t; } set { if (parked is not null) Unpark(); t = value; } }
    internal Color[] col { get { if (parked is not null) Unpark(); return c; } set { if (parked is not null) Unpark(); c = value; } }
    internal int[] tri { get { if (parked is not null) Unpark(); return ix; } set { if (parked is not null) Unpark(); ix = value; } }
    Bounds box;

    /// <summary>Bumped by every edit; the GPU copy compares it.</summary>
    internal int version;
    internal GpuMesh? gpu;
    internal MeshLod[] lodLevels = Array.Empty<MeshLod>();
    /// <summary>Drawn (or once drawn) in a static chunk: its edits make the chunks check every member.</summary>
    internal bool batched;

    public string name { get; set; } = "";

    public int vertexCount => dropped ? droppedVertices : parked is not null ? parked.vertices : p.Length;
    public int triangleCount => (dropped ? droppedIndices : parked is not null ? parked.corners : ix.Length) / 3;

    /// <summary>
    /// Set on meshes the renderer makes for itself (merged chunks): once on the GPU, their arrays are dropped,
    /// since they are rebuilt from their sources rather than edited, and held twice they doubled a level's memory.
    /// </summary>
    internal bool gpuOnly;
    bool dropped;
    int droppedVertices, droppedIndices;

    /// <summary>True while the mesh's arrays are gone and only the GPU holds it.</summary>
    internal bool arraysDropped => dropped;

    /// <summary>Lets go of the arrays after upload; counts and bounds stay, and the GPU copy stays current.</summary>
    internal void DropArrays()
    {
        if (dropped) return;
        droppedVertices = pos.Length;
        droppedIndices = tri.Length;
        pos = Array.Empty<Vector3>(); nrm = Array.Empty<Vector3>(); tex = Array.Empty<Vector2>();
        col = Array.Empty<Color>(); tri = Array.Empty<int>();
        dropped = true;
    }

    /// <summary>The arrays deflated, with the lengths to read them back.</summary>
    sealed class ParkedArrays
    {
        public required byte[] data;
        public int vertices, corners, normals, uvs, colors;
    }
    ParkedArrays? parked;

    /// <summary>True while the arrays are held deflated (see <see cref="Park"/>).</summary>
    internal bool isParked => parked is not null;

    /// <summary>Meshes parked now, and times a parked mesh was read back, in this process (for benches and tests).</summary>
    internal static int Parked { get; private set; }
    internal static int Unparks { get; private set; }

    /// <summary>
    /// Holds the arrays deflated (about a quarter of their size) until something reads them. For meshes drawn
    /// only inside static chunks, whose arrays are read again only when a chunk is merged again or a member
    /// patched back in: a level's thousand track pieces kept ~7 MB of them after the merge. Counts, bounds,
    /// levels of detail and the version stay; reading any array (or the public copies) brings them all back.
    /// </summary>
    internal void Park()
    {
        if (parked is not null || dropped || p.Length == 0) return;
        var ms = new MemoryStream();
        using (var z = new System.IO.Compression.DeflateStream(ms, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(p.AsSpan()));
            z.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(n.AsSpan()));
            z.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(t.AsSpan()));
            z.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(c.AsSpan()));
            z.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(ix.AsSpan()));
        }
        parked = new ParkedArrays { data = ms.ToArray(), vertices = p.Length, corners = ix.Length, normals = n.Length, uvs = t.Length, colors = c.Length };
        p = Array.Empty<Vector3>(); n = Array.Empty<Vector3>(); t = Array.Empty<Vector2>();
        c = Array.Empty<Color>(); ix = Array.Empty<int>();
        Parked++;
    }

    void Unpark()
    {
        var k = parked!;
        parked = null;
        Parked--;
        Unparks++;
        var pp = new Vector3[k.vertices];
        var nn = k.normals == 0 ? Array.Empty<Vector3>() : new Vector3[k.normals];
        var tt = k.uvs == 0 ? Array.Empty<Vector2>() : new Vector2[k.uvs];
        var cc = k.colors == 0 ? Array.Empty<Color>() : new Color[k.colors];
        var ii = k.corners == 0 ? Array.Empty<int>() : new int[k.corners];
        using (var z = new System.IO.Compression.DeflateStream(new MemoryStream(k.data), System.IO.Compression.CompressionMode.Decompress))
        {
            z.ReadExactly(System.Runtime.InteropServices.MemoryMarshal.AsBytes(pp.AsSpan()));
            z.ReadExactly(System.Runtime.InteropServices.MemoryMarshal.AsBytes(nn.AsSpan()));
            z.ReadExactly(System.Runtime.InteropServices.MemoryMarshal.AsBytes(tt.AsSpan()));
            z.ReadExactly(System.Runtime.InteropServices.MemoryMarshal.AsBytes(cc.AsSpan()));
            z.ReadExactly(System.Runtime.InteropServices.MemoryMarshal.AsBytes(ii.AsSpan()));
        }
        p = pp; n = nn; t = tt; c = cc; ix = ii;
    }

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
        dropped = false;
        lodLevels = Array.Empty<MeshLod>();
        version++;
        if (batched) StaticBatching.MeshEdited();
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
    /// Cheaper stand-ins for distance, coarsest last (a copy). The renderer draws the coarsest whose
    /// <see cref="MeshLod.error"/> projects to less than <see cref="RenderSettings.lodPixelError"/>
    /// pixels (less still in fog, and any past the fog's end). Generated primitives come with levels;
    /// editing the mesh drops them, since they no longer match.
    /// </summary>
    public MeshLod[] lods => (MeshLod[])lodLevels.Clone();

    /// <summary>
    /// Sets the stand-ins, finest first, each with how far its surface strays from this mesh's at most
    /// (metres, in this mesh's space); none clears them. A list with a missing mesh, this mesh itself,
    /// or errors that are negative, not finite or shrinking is refused with an error. Counts as an edit.
    /// </summary>
    public void SetLods(params MeshLod[]? levels)
    {
        levels ??= Array.Empty<MeshLod>();
        float last = 0f;
        foreach (var l in levels)
        {
            string? why = l.mesh is null ? "has no mesh"
                : ReferenceEquals(l.mesh, this) ? "is this mesh itself"
                : !(l.error >= last) || float.IsInfinity(l.error) ? $"has error {l.error}, not a finite number of metres ≥ {last}"
                : null;
            if (why is not null)
            {
                Debug.LogError($"mesh '{name}': a level of detail {why}; levels left unchanged");
                return;
            }
            last = l.error;
        }
        lodLevels = (MeshLod[])levels.Clone();
        version++;
        if (batched) StaticBatching.MeshEdited();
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

/// <summary>A stand-in for a mesh seen from afar, and how far (metres) its surface strays from the mesh's at most.</summary>
public readonly record struct MeshLod(Mesh mesh, float error);
