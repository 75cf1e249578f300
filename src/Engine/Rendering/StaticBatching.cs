namespace Rollout.Engine;

/// <summary>
/// Merges renderers that never move into a few combined meshes, one per material, layer and spatial
/// chunk, each drawn with a single call. Software rasterisers pay per draw call, so a track of
/// hundreds of pieces costs a few dozen draws instead.
///
/// Call <see cref="Combine(GameObject)"/> once the pieces are in place. A batched renderer that moves
/// (or whose parent moves), gets another mesh, material or layer, or is destroyed leaves its batch and
/// is drawn on its own from then on; deactivating or disabling it hides its part of the chunk, and
/// activating it shows it again (the chunk is re-merged lazily, before it is next drawn). Blended
/// materials are never batched: they must be sorted back to front one object at a time.
/// Merging is CPU work and runs headless too; combined meshes reach the GPU only when drawn in a window.
/// </summary>
public static class StaticBatching
{
    /// <summary>The most vertices one combined mesh holds (16-bit indices).</summary>
    public const int MaxVertices = 65535;

    static float chunk = 64f;

    /// <summary>
    /// Edge length in metres of the square ground cells (x by z, any height) that group renderers
    /// into chunks by the centre of their bounds. Smaller chunks cull more finely but cost more draws. Affects later <see cref="Combine(GameObject)"/> calls.
    /// </summary>
    public static float chunkSize
    {
        get => chunk;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                Debug.LogWarning($"static batching chunk size {value} must be a positive number of metres; keeping {chunk}");
                return;
            }
            chunk = value;
        }
    }

    internal static readonly List<StaticBatch> batches = new();

    /// <summary>Batches every mesh renderer under <paramref name="root"/> (itself included, active or not).</summary>
    public static void Combine(GameObject root)
    {
        if (root is null || root.destroyed)
        {
            Debug.LogWarning("StaticBatching.Combine: no root object (null or destroyed); nothing batched");
            return;
        }
        Combine(root.GetComponentsInChildren<MeshRenderer>(true));
    }

    /// <summary>Batches the given renderers; ones already batched, blended, empty or destroyed are left as they are.</summary>
    public static void Combine(IEnumerable<MeshRenderer> renderers)
    {
        ArgumentNullException.ThrowIfNull(renderers);
        RenderSystem.EnsureRunning();
        var groups = new Dictionary<(Material, int, int, int), List<MeshRenderer>>();
        var order = new List<(Material, int, int, int)>();
        foreach (var r in renderers)
        {
            if (r is null || r.destroyed || r.batch is not null) continue;
            var mesh = r.CurrentMesh;
            var mat = r.sharedMaterial ?? RenderSystem.DefaultMaterial;
            if (mesh is null || mesh.triangleCount == 0 || mesh.vertexCount > MaxVertices || mat.transparent) continue;
            Vector3 c = r.WorldBounds(mesh).center;
            // Cells split the ground plane only: tracks lie flat, and a split at a height of 0 would
            // cut most levels in two for nothing.
            var key = (mat, r.gameObject.layer, Cell(c.x), Cell(c.z));
            if (!groups.TryGetValue(key, out var list)) { groups[key] = list = new List<MeshRenderer>(); order.Add(key); }
            list.Add(r);
        }
        foreach (var key in order)
        {
            StaticBatch? b = null;
            int verts = 0;
            foreach (var r in groups[key])
            {
                int n = r.CurrentMesh!.vertexCount;
                if (b is null || verts + n > MaxVertices)
                {
                    b = new StaticBatch(key.Item1, key.Item2);
                    batches.Add(b);
                    verts = 0;
                }
                b.Add(r);
                verts += n;
            }
        }
        // Every member can be touched once between checks; room for all of them now, while the level is
        // built, so windows of many buildings switching in the same frame never grow the list in play.
        int members = 0;
        foreach (var b in batches) members += b.members.Count;
        touched.EnsureCapacity(members);
        // The renderers merged here left the loose list: its draw lists can shrink to the chunks and what is left.
        RenderSystem.FitDrawLists();
    }

    /// <summary>
    /// Parks (<see cref="Mesh.Park"/>) the meshes drawn only inside chunks that are merged and on the GPU: once
    /// merged, their arrays are read again only to merge a chunk again or show a member patched out. Meshes any
    /// renderer outside a chunk has, meshes of chunks still to be merged, and small ones (a lit window is patched back
    /// in play, and reading back would allocate then) stay as they are. In a window only: headless chunks merge
    /// their levels on first use. Returns how many were parked.
    /// </summary>
    internal static int ParkSources()
    {
        if (!Gpu.Available) return 0;
        var keep = new HashSet<Mesh>();
        // Every renderer outside a chunk, shown or not: a part of the level shown later (a mini level) draws
        // on its own, and reading back its shared meshes then would allocate in play.
        foreach (var go in SceneManager.AllObjects())
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is MeshRenderer { batch: null, destroyed: false } r) Hold(r.CurrentMesh);
        }
        foreach (var b in batches)
            if (!b.Built)
                foreach (var m in b.members) Hold(m.mesh);
        var park = new HashSet<Mesh>();
        foreach (var b in batches)
            foreach (var m in b.members)
            {
                Offer(m.mesh);
                foreach (var l in m.mesh.lodLevels) Offer(l.mesh);
            }
        foreach (var m in park) m.Park();
        return park.Count;

        void Hold(Mesh? m)
        {
            if (m is null) return;
            keep.Add(m);
            foreach (var l in m.lodLevels) keep.Add(l.mesh);
        }
        void Offer(Mesh m)
        {
            if (!keep.Contains(m) && !m.isParked && (long)m.vertexCount * 32 + m.triangleCount * 12L >= MinParkedBytes) park.Add(m);
        }
    }

    /// <summary>Arrays smaller than this are not worth parking (positions, normals, uvs and corners).</summary>
    const int MinParkedBytes = 2048;

    // Cells are centred on the origin, where levels usually are: a track along z down the middle
    // stays in one column of chunks.
    static int Cell(float v) => (int)Math.Clamp(MathF.Floor(v / chunk + 0.5f), -1e6f, 1e6f);

    // The object core reports every change that could make a member leave or show/hide (see Touch), so a
    // frame visits only the members touched since the last one: scenery with thousands of windows blinking
    // made a walk over every member cost most of a frame.
    static readonly List<MeshRenderer> touched = new();
    static bool checkAll;
    static bool anyLeft;

    static StaticBatching()
    {
        Lifecycle.ActivationChanged += (go, _) => Touch(go);
        GameObject.LayerChanged += Touch;
    }

    /// <summary>Notes that a batched renderer's transform, mesh, material, layer or enabled state may have changed.</summary>
    internal static void Touch(MeshRenderer r)
    {
        if (r.batch is null || r.batchTouched) return;
        r.batchTouched = true;
        touched.Add(r);
    }

    /// <summary>As <see cref="Touch(MeshRenderer)"/> for every batched renderer on the object.</summary>
    internal static void Touch(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MeshRenderer { batch: not null } r) Touch(r);
    }

    /// <summary>A mesh drawn in some chunk was edited: shared meshes do not know their renderers, so all are checked.</summary>
    internal static void MeshEdited() => checkAll = true;

    internal static void MemberLeft() => anyLeft = true;

    /// <summary>
    /// Drops members whose object moved or changed since it was batched and notes which chunks need
    /// re-merging because a member was shown or hidden. Only members touched since the last call are looked at.
    /// </summary>
    internal static void Validate()
    {
        if (checkAll)
        {
            checkAll = false;
            foreach (var r in touched) r.batchTouched = false;
            touched.Clear();
            foreach (var b in batches) b.ValidateAll();
        }
        else
        {
            if (touched.Count == 0) return;
            for (int i = 0; i < touched.Count; i++)
            {
                var r = touched[i];
                r.batchTouched = false;
                r.batch?.Validate(r.batchIndex);
            }
            touched.Clear();
        }
        if (!anyLeft) return;
        anyLeft = false;
        for (int i = batches.Count - 1; i >= 0; i--)
        {
            var b = batches[i];
            if (b.members.Count == 0)
            {
                b.Release();
                batches.RemoveAt(i);
            }
        }
    }

    /// <summary>A destroyed renderer (or its mesh filter) leaves its chunk at once, before anything else can draw it.</summary>
    internal static void OnComponentDestroyed(Component c)
    {
        if (c is MeshFilter f && f.IsAttached)
        {
            var comps = f.gameObject.components;
            for (int i = comps.Count - 1; i >= 0; i--)
                if (comps[i] is MeshRenderer { batch: { } fb } fr)
                {
                    fb.Validate(fr.batchIndex);
                    DropIfEmpty(fb);
                }
            return;
        }
        if (c is not MeshRenderer { batch: { } b } r) return;
        b.Remove(r);
        DropIfEmpty(b);
    }

    static void DropIfEmpty(StaticBatch b)
    {
        if (b.members.Count != 0) return;
        b.Release();
        batches.Remove(b);
    }

    internal static void Clear()
    {
        foreach (var b in batches)
        {
            foreach (var m in b.members) StaticBatch.Detach(m.renderer);
            b.Release();
        }
        batches.Clear();
        foreach (var r in touched) r.batchTouched = false;
        touched.Clear();
        checkAll = anyLeft = false;
    }
}

/// <summary>One chunk: renderers of one material and layer in one cell, merged in world space.</summary>
internal sealed class StaticBatch
{
    internal struct Member
    {
        public MeshRenderer renderer;
        public Mesh mesh;
        public int meshVersion;
        public long stamp;
        public bool shown;
        /// <summary>Its place among the members of the last merge, or -1 when it was hidden then.</summary>
        public int slot;
    }

    public readonly Material material;
    public readonly int layer;
    internal readonly List<Member> members = new();
    readonly Mesh combined = new() { name = "static batch", gpuOnly = true };
    bool dirty = true;
    int shown;

    // Level k > 0 merges each member's k-th level of detail (or its last one); its error is the largest
    // of the members' errors, in world metres. Headless they are merged on first use; in a window all
    // of them with the chunk, so nothing is merged in play as the camera passes chunks.
    readonly List<Mesh> lodMeshes = new();
    readonly List<float> lodErrors = new();
    readonly List<bool> lodFresh = new();
    int lodLevels;

    // Where each slot's corners begin in each merged level (index 0 the full mesh), and its first vertex:
    // a member shown or hidden later is patched in place on the GPU rather than merged again.
    readonly List<int[]> slotIndex = new();
    readonly List<int[]> slotVertex = new();
    int slots;
    ushort[] patch = Array.Empty<ushort>();
    // In a window, a packed copy of each small merged level (index 0 the full mesh) for the renderer to stream
    // with other small draws; patched along with the GPU copy.
    SmallDrawBatch.Packed?[] packed = Array.Empty<SmallDrawBatch.Packed?>();

    /// <summary>The packed copy of a level <see cref="MeshWithin"/> returned, or null when it is drawn on its own.</summary>
    public SmallDrawBatch.Packed? PackedFor(Mesh level)
    {
        if (ReferenceEquals(level, combined)) return packed.Length > 0 ? packed[0] : null;
        int k = lodMeshes.IndexOf(level) + 1;
        return k > 0 && k < packed.Length ? packed[k] : null;
    }

    public StaticBatch(Material material, int layer)
    {
        this.material = material;
        this.layer = layer;
    }

    public void Add(MeshRenderer r)
    {
        var m = r.CurrentMesh!;
        bool on = r.isActiveAndEnabled;
        members.Add(new Member { renderer = r, mesh = m, meshVersion = m.version, stamp = r.transform.changeStamp, shown = on, slot = -1 });
        if (on) shown++;
        r.batch = this;
        r.batchIndex = members.Count - 1;
        r.transform.batchedRenderers++;
        m.batched = true;
        dirty = true;
    }

    internal static void Detach(MeshRenderer r)
    {
        if (r.batch is null) return;
        r.batch = null;
        r.batchIndex = -1;
        r.transform.batchedRenderers--;
    }

    void RemoveAt(int i)
    {
        var r = members[i].renderer;
        if (members[i].shown) shown--;
        members.RemoveAt(i);
        for (int k = i; k < members.Count; k++) members[k].renderer.batchIndex = k;
        Detach(r);
        dirty = true;
        StaticBatching.MemberLeft();
    }

    public void Remove(MeshRenderer r)
    {
        int i = r.batchIndex;
        if (i >= 0 && i < members.Count && ReferenceEquals(members[i].renderer, r)) RemoveAt(i);
        else Detach(r);
    }

    /// <summary>The merged mesh of the members shown at the last merge (in a window: of all members, the hidden ones folded away), re-merged if needed.</summary>
    public Mesh Mesh
    {
        get
        {
            // A mesh that lives on the GPU only is merged again if the GPU lost it.
            if (dirty || combined.arraysDropped && !Gpu.Resident(combined)) Build();
            return combined;
        }
    }

    /// <summary>World box around the members merged last (headless the shown ones; in a window all of them).</summary>
    public Bounds bounds => Mesh.bounds;

    /// <summary>The coarsest merged level whose members all stray less than <paramref name="allowed"/> metres.</summary>
    public Mesh MeshWithin(float allowed)
    {
        var full = Mesh;
        int k = 0;
        while (k < lodLevels && lodErrors[k] <= allowed) k++;
        if (k == 0) return full;
        var level = lodMeshes[k - 1];
        if (!lodFresh[k - 1] || level.arraysDropped && !Gpu.Resident(level))
        {
            Merge(level, k);
            lodFresh[k - 1] = true;
        }
        return level;
    }

    /// <summary>The mesh's level <paramref name="level"/> (0 the mesh itself; past its last, its last) and its error.</summary>
    static Mesh Level(Mesh m, int level, out float error)
    {
        var l = m.lodLevels;
        if (level == 0 || l.Length == 0) { error = 0f; return m; }
        var pick = l[Math.Min(level, l.Length) - 1];
        error = pick.error;
        return pick.mesh;
    }

    internal static float MaxScale(in Matrix4x4 w)
        => MathF.Sqrt(MathF.Max(w.m00 * w.m00 + w.m10 * w.m10 + w.m20 * w.m20,
                      MathF.Max(w.m01 * w.m01 + w.m11 * w.m11 + w.m21 * w.m21, w.m02 * w.m02 + w.m12 * w.m12 + w.m22 * w.m22)));

    /// <summary>Merged at every level and on the GPU: nothing is merged again until a member changes.</summary>
    internal bool Built
    {
        get
        {
            if (dirty || !Gpu.Resident(combined)) return false;
            for (int k = 0; k < lodLevels; k++)
                if (!lodFresh[k] || !Gpu.Resident(lodMeshes[k])) return false;
            return true;
        }
    }

    /// <summary>Members now shown (kept up to date by <see cref="Validate"/>).</summary>
    public int shownCount => shown;

    public void ValidateAll()
    {
        for (int i = members.Count - 1; i >= 0; i--) Validate(i);
    }

    /// <summary>Drops member <paramref name="i"/> if its object changed, or shows/hides it as its object now is.</summary>
    public void Validate(int i)
    {
        var m = members[i];
        var r = m.renderer;
        bool left = r.destroyed || r.gameObject.destroyed
            || r.transform.changeStamp != m.stamp
            || !ReferenceEquals(r.CurrentMesh, m.mesh) || m.mesh.version != m.meshVersion
            || !ReferenceEquals(r.sharedMaterial ?? RenderSystem.DefaultMaterial, material)
            || r.gameObject.layer != layer;
        if (left)
        {
            RemoveAt(i);
            return;
        }
        bool on = r.isActiveAndEnabled;
        if (on != m.shown)
        {
            m.shown = on;
            members[i] = m;
            shown += on ? 1 : -1;
            // Windows that go dark and light again would merge their chunk (every level) each time.
            if (dirty || m.slot < 0 || !Patch(m, on)) dirty = true;
        }
    }

    /// <summary>Writes a merged member's corners back into every level on the GPU, or folds them to nothing.</summary>
    bool Patch(in Member m, bool on)
    {
        if (!Gpu.Resident(combined)) return false;
        // A level with nothing in it (every member's stand-in empty) has no GPU copy and nothing to patch.
        for (int k = 1; k <= lodLevels; k++)
            if (!lodFresh[k - 1] || !Gpu.Resident(lodMeshes[k - 1]) && lodMeshes[k - 1].triangleCount != 0) return false;
        bool mirrored = Determinant3(m.renderer.transform.localToWorldMatrix) < 0f;
        for (int k = 0; k <= lodLevels; k++)
        {
            var st = Level(m.mesh, k, out _).tri;
            if (k > 0 && lodMeshes[k - 1].triangleCount == 0) continue;
            if (patch.Length < st.Length) patch = new ushort[Math.Max(st.Length, patch.Length * 2)];
            var ix = patch.AsSpan(0, st.Length);
            if (on)
            {
                int v0 = slotVertex[k][m.slot];
                // As uploaded: mirrored members turned back, then the GPU's counter-clockwise fronts.
                for (int t = 0; t + 2 < st.Length; t += 3)
                {
                    ix[t] = (ushort)(st[t] + v0);
                    ix[t + 1] = (ushort)((mirrored ? st[t + 1] : st[t + 2]) + v0);
                    ix[t + 2] = (ushort)((mirrored ? st[t + 2] : st[t + 1]) + v0);
                }
            }
            else ix.Clear();     // degenerate triangles: dropped before they reach a pixel
            if (!Gpu.PatchIndices(k == 0 ? combined : lodMeshes[k - 1], slotIndex[k][m.slot], ix)) return false;
            if (k < packed.Length) packed[k]?.Patch(slotIndex[k][m.slot], ix);
        }
        return true;
    }

    void Build()
    {
        dirty = false;
        slots = 0;
        // In a window hidden members are merged too, folded away, so that showing one later is a patch: windows
        // dark when the chunk is built would otherwise merge it again each time one of them lights up.
        bool all = Gpu.Available;
        for (int i = 0; i < members.Count; i++)
        {
            var m = members[i];
            m.slot = m.shown || all ? slots++ : -1;
            members[i] = m;
        }
        Merge(combined, 0);
        int levels = 0;
        foreach (var m in members)
        {
            if (m.slot < 0) continue;
            levels = Math.Max(levels, m.mesh.lodLevels.Length);
        }
        while (lodMeshes.Count < levels)
        {
            lodMeshes.Add(new Mesh { name = $"static batch (level {lodMeshes.Count + 1})", gpuOnly = true });
            lodErrors.Add(0f);
            lodFresh.Add(false);
        }
        for (int k = 1; k <= levels; k++)
        {
            float worst = 0f;
            int verts = 0;
            foreach (var m in members)
            {
                if (m.slot < 0) continue;
                verts += Level(m.mesh, k, out float e).vertexCount;
                worst = MathF.Max(worst, e * MaxScale(m.renderer.transform.localToWorldMatrix));
            }
            // A stand-in with more vertices than its mesh could overflow the chunk's 16-bit indices.
            if (verts > StaticBatching.MaxVertices) { levels = k - 1; break; }
            lodErrors[k - 1] = worst;
            lodFresh[k - 1] = false;
        }
        lodLevels = levels;
        for (int k = levels; k < lodMeshes.Count; k++) { Gpu.Release(lodMeshes[k]); lodMeshes[k].Clear(); }
        // In a window every level is merged and uploaded now, while the chunk is built anyway: merged on first
        // use, they allocated in play, frame after frame, as the camera passed chunk after chunk. Uploading
        // lets go of the arrays.
        if (Gpu.Available)
        {
            var uploads = new Mesh[levels + 1];
            uploads[0] = combined;
            if (packed.Length != levels + 1) packed = new SmallDrawBatch.Packed?[levels + 1];
            packed[0] = SmallDrawBatch.Pack(combined);
            for (int k = 1; k <= levels; k++)
            {
                Merge(lodMeshes[k - 1], k);
                lodFresh[k - 1] = true;
                uploads[k] = lodMeshes[k - 1];
                packed[k] = SmallDrawBatch.Pack(lodMeshes[k - 1]);
            }
            // All levels in one set of buffers where they fit: they are drawn and patched as ranges of it.
            Gpu.MeshesFor(uploads);
        }
        else packed = Array.Empty<SmallDrawBatch.Packed?>();
    }

    void Merge(Mesh target, int depth)
    {
        while (slotIndex.Count <= depth) { slotIndex.Add(Array.Empty<int>()); slotVertex.Add(Array.Empty<int>()); }
        if (slotIndex[depth].Length < slots) { slotIndex[depth] = new int[slots]; slotVertex[depth] = new int[slots]; }
        var firstIndex = slotIndex[depth];
        var firstVertex = slotVertex[depth];
        int nv = 0, ni = 0;
        bool anyColors = false;
        foreach (var m in members)
        {
            if (m.slot < 0) continue;
            var src = Level(m.mesh, depth, out _);
            nv += src.pos.Length;
            ni += src.tri.Length;
            anyColors |= src.col.Length != 0;
        }
        var pos = new Vector3[nv];
        var nrm = new Vector3[nv];
        var uv = new Vector2[nv];
        var col = anyColors ? new Color[nv] : Array.Empty<Color>();
        var tri = new int[ni];
        int v0 = 0, t0 = 0;
        foreach (var m in members)
        {
            if (m.slot < 0) continue;
            var src = Level(m.mesh, depth, out _);
            firstIndex[m.slot] = t0;
            firstVertex[m.slot] = v0;
            // A member hidden since the merge stays hidden in a level merged later.
            bool hidden = !m.shown;
            Matrix4x4 w = m.renderer.transform.localToWorldMatrix;
            Matrix4x4 inv = w.inverse;
            int n = src.pos.Length;
            for (int i = 0; i < n; i++)
            {
                pos[v0 + i] = w.MultiplyPoint3x4(src.pos[i]);
                Vector3 q = i < src.nrm.Length ? src.nrm[i] : Vector3.up;
                // Normals go through the inverse transpose so non-uniform scale keeps them perpendicular.
                var wn = new Vector3(
                    inv.m00 * q.x + inv.m10 * q.y + inv.m20 * q.z,
                    inv.m01 * q.x + inv.m11 * q.y + inv.m21 * q.z,
                    inv.m02 * q.x + inv.m12 * q.y + inv.m22 * q.z);
                nrm[v0 + i] = wn.sqrMagnitude > 1e-20f ? wn.normalized : Vector3.up;
                uv[v0 + i] = i < src.tex.Length ? src.tex[i] : default;
                if (anyColors) col[v0 + i] = i < src.col.Length ? src.col[i] : Color.white;
            }
            // A mirroring transform turns the corners' order around; put it back so fronts stay fronts.
            bool mirrored = Determinant3(w) < 0f;
            var st = src.tri;
            for (int t = 0; t + 2 < st.Length; t += 3)
            {
                if (hidden) { tri[t0 + t] = tri[t0 + t + 1] = tri[t0 + t + 2] = v0; continue; }
                tri[t0 + t] = st[t] + v0;
                tri[t0 + t + 1] = (mirrored ? st[t + 2] : st[t + 1]) + v0;
                tri[t0 + t + 2] = (mirrored ? st[t + 1] : st[t + 2]) + v0;
            }
            v0 += n;
            t0 += st.Length;
        }
        target.pos = pos;
        target.nrm = nrm;
        target.tex = uv;
        target.col = col;
        target.tri = tri;
        target.RecalculateBounds();
    }

    static float Determinant3(in Matrix4x4 m)
        => m.m00 * (m.m11 * m.m22 - m.m12 * m.m21)
         - m.m01 * (m.m10 * m.m22 - m.m12 * m.m20)
         + m.m02 * (m.m10 * m.m21 - m.m11 * m.m20);

    /// <summary>The merged mesh and its merged levels (for benches and tests).</summary>
    internal IEnumerable<Mesh> AllMeshes()
    {
        yield return combined;
        for (int k = 0; k < lodLevels; k++) yield return lodMeshes[k];
    }

    public void Release()
    {
        Gpu.Release(combined);
        foreach (var m in lodMeshes) Gpu.Release(m);
    }
}
