namespace Rollout.Engine;

/// <summary>Holds the mesh that the object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh? meshRef;
    bool ownsCopy;

    /// <summary>The mesh as assigned; edits show on every object that shares it.</summary>
    public Mesh? sharedMesh { get => meshRef; set { meshRef = value; ownsCopy = false; Changed(); } }

    // A static chunk holding this object's renderer checks it again.
    void Changed() { if (IsAttached) StaticBatching.Touch(gameObject); }

    /// <summary>This object's own mesh: the shared one is copied on first access so edits stay here.</summary>
    public Mesh? mesh
    {
        get
        {
            if (meshRef is null) return null;
            if (!ownsCopy)
            {
                var src = meshRef;
                var copy = new Mesh { name = src.name + " Instance" };
                copy.vertices = src.pos;
                copy.normals = src.nrm;
                copy.uv = src.tex;
                copy.colors = src.col;
                copy.triangles = src.tri;
                meshRef = copy;
                ownsCopy = true;
                Changed();
            }
            return meshRef;
        }
        set { meshRef = value; ownsCopy = value is not null; Changed(); }
    }
}

/// <summary>Base of everything drawn by the 3D renderer.</summary>
public abstract class Renderer : Behaviour
{
    Material? shared;
    bool instanced;

    /// <summary>The material as assigned. Changing its properties changes every renderer that uses it.</summary>
    public Material? sharedMaterial
    {
        get => shared;
        set { shared = value; instanced = false; Changed(); }
    }

    /// <summary>
    /// This renderer's own material: on first access the shared material is copied, and from then on
    /// edits through this property touch only this renderer.
    /// </summary>
    public Material material
    {
        get
        {
            if (!instanced)
            {
                var src = shared ?? RenderSystem.DefaultMaterial;
                shared = new Material(src) { name = src.name + " (Instance)" };
                instanced = true;
                Changed();
            }
            return shared!;
        }
        set { shared = value; instanced = true; Changed(); }
    }

    void Changed() { if (this is MeshRenderer r) StaticBatching.Touch(r); }

    public Material[] sharedMaterials
    {
        get => shared is null ? Array.Empty<Material>() : new[] { shared };
        set => sharedMaterial = value is { Length: > 0 } ? value[0] : null;
    }

    /// <summary>Is drawn by at least one camera this frame (false headless).</summary>
    public bool isVisible => RenderSystem.IsVisible(this);

    // Worked out when asked rather than marked on every renderer every frame (a level has thousands):
    // the frame it was last drawn on its own, and the view count when it was last enabled or disabled.
    internal int drawnFrame = -1;
    internal int switchedAtView;

    // World bounds are cached against the transform's change stamp and the mesh's version.
    internal long boundsStamp = -1;
    internal int boundsMeshVersion = -1;
    internal Mesh? boundsMesh;
    internal Bounds worldBounds;

    protected override void OnEnable() => RenderSystem.Register(this);
    protected override void OnDisable() => RenderSystem.Unregister(this);
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? filter;

    StaticBatch? chunk;

    /// <summary>The static chunk this renderer is drawn in, if any (see <see cref="StaticBatching"/>).</summary>
    internal StaticBatch? batch
    {
        get => chunk;
        set
        {
            if (ReferenceEquals(chunk, value)) return;
            // Leaving a chunk drawn this frame: still seen this frame, as if it had been drawn on its own.
            if (value is null && RenderSystem.IsVisible(this)) drawnFrame = RenderSystem.frameSerial;
            chunk = value;
            RenderSystem.BatchChanged(this);
        }
    }
    /// <summary>Its place among the chunk's members; set while <see cref="batch"/> is.</summary>
    internal int batchIndex = -1;
    /// <summary>Waiting for the chunk to look at it again (see <see cref="StaticBatching.Touch(MeshRenderer)"/>).</summary>
    internal bool batchTouched;

    /// <summary>Enabled in an active object, so the render system knows it.</summary>
    internal bool registered;
    /// <summary>Where it sits in the render system's list of renderers drawn on their own (enabled, in no chunk), -1 when not there.</summary>
    internal int renderIndex = -1;

    /// <summary>Drawn as part of a combined static mesh rather than on its own.</summary>
    public bool isPartOfStaticBatch => batch is not null;

    internal Mesh? CurrentMesh
    {
        get
        {
            if (filter is null || filter.destroyed) filter = GetComponent<MeshFilter>();
            return filter?.sharedMesh;
        }
    }

    /// <summary>World-space box around the drawn mesh.</summary>
    public Bounds bounds
    {
        get
        {
            var m = CurrentMesh;
            return m is null ? new Bounds(transform.position, Vector3.zero) : WorldBounds(m);
        }
    }

    internal Bounds WorldBounds(Mesh m)
    {
        long stamp = transform.changeStamp;
        if (stamp != boundsStamp || m.version != boundsMeshVersion || !ReferenceEquals(m, boundsMesh))
        {
            worldBounds = m.bounds.Transformed(transform.localToWorldMatrix);
            boundsStamp = stamp;
            boundsMeshVersion = m.version;
            boundsMesh = m;
        }
        return worldBounds;
    }
}
