namespace Rollout.Engine;

public enum PrimitiveType { Cube, RoundedBox, Sphere, Cylinder, Cone, Plane, Quad, Torus, Disc }

/// <summary>
/// Generated meshes. Every primitive is centred on its origin (a plane lies in x–z facing up) and its
/// triangles face outward. Shared instances are cached per shape; edit a copy, not those.
/// </summary>
public static class Primitives
{
    static readonly Dictionary<PrimitiveType, Mesh> shared = new();

    /// <summary>The shared mesh of a primitive with its usual proportions (unit size; plane 10×10).</summary>
    public static Mesh Get(PrimitiveType type)
    {
        lock (shared)
        {
            if (shared.TryGetValue(type, out var m)) return m;
            m = type switch
            {
                PrimitiveType.Cube => Box(Vector3.one),
                PrimitiveType.RoundedBox => RoundedBox(Vector3.one, 0.2f),
                PrimitiveType.Sphere => Sphere(0.5f),
                PrimitiveType.Cylinder => Cylinder(0.5f, 2f),
                PrimitiveType.Cone => Cone(0.5f, 1f),
                PrimitiveType.Plane => Plane(10f, 10f),
                PrimitiveType.Quad => Quad(1f, 1f),
                PrimitiveType.Torus => Torus(0.5f, 0.15f),
                _ => Disc(0.5f),
            };
            m.name = type.ToString();
            shared[type] = m;
            return m;
        }
    }

    /// <summary>A new object with a mesh filter and a lit renderer for the primitive.</summary>
    public static GameObject CreateObject(PrimitiveType type, string? name = null, Material? material = null)
    {
        var go = new GameObject(name ?? type.ToString());
        go.AddComponent<MeshFilter>(f => f.sharedMesh = Get(type));
        go.AddComponent<MeshRenderer>(r => { if (material is not null) r.sharedMaterial = material; });
        return go;
    }

    sealed class Builder
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new();
        public readonly List<int> T = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            P.Add(p); N.Add(n); U.Add(uv);
            return P.Count - 1;
        }

        /// <summary>A grid of (cols+1)×(rows+1) vertices already added from <paramref name="start"/>, row by row.</summary>
        public void Grid(int start, int cols, int rows, bool flip)
        {
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < cols; c++)
                {
                    int a = start + r * (cols + 1) + c, b = a + 1, d = a + cols + 1, e = d + 1;
                    if (!flip) { T.Add(a); T.Add(d); T.Add(b); T.Add(b); T.Add(d); T.Add(e); }
                    else { T.Add(a); T.Add(b); T.Add(d); T.Add(b); T.Add(e); T.Add(d); }
                }
        }

        /// <summary>Fixes each triangle so that its winding agrees with its vertex normals.</summary>
        public void OrientToNormals()
        {
            for (int t = 0; t < T.Count; t += 3)
            {
                int a = T[t], b = T[t + 1], c = T[t + 2];
                Vector3 f = Vector3.Cross(P[b] - P[a], P[c] - P[a]);
                if (Vector3.Dot(f, N[a] + N[b] + N[c]) < 0f) (T[t + 1], T[t + 2]) = (c, b);
            }
        }

        public Mesh Build(string name)
        {
            OrientToNormals();
            return Mesh.FromArrays(name, P.ToArray(), N.ToArray(), U.ToArray(), T.ToArray());
        }
    }

    // Each face of a box: normal, and the two in-face axes.
    static readonly (Vector3 n, Vector3 u, Vector3 v)[] Faces =
    {
        (Vector3.right, Vector3.forward, Vector3.up), (Vector3.left, Vector3.back, Vector3.up),
        (Vector3.up, Vector3.right, Vector3.forward), (Vector3.down, Vector3.right, Vector3.back),
        (Vector3.forward, Vector3.left, Vector3.up), (Vector3.back, Vector3.right, Vector3.up),
    };

    public static Mesh Box(Vector3 size) => RoundedBox(size, 0f, 1, false);

    /// <summary>
    /// A box whose edges and corners are rounded with <paramref name="radius"/> (clamped to half the
    /// smallest side), with <paramref name="segments"/> steps around each rounded edge.
    /// </summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 4) => RoundedBox(size, radius, segments, true);

    static Mesh RoundedBox(Vector3 size, float radius, int segments, bool lods)
    {
        Vector3 h = new(MathF.Abs(size.x) * 0.5f, MathF.Abs(size.y) * 0.5f, MathF.Abs(size.z) * 0.5f);
        float r = Mathf.Clamp(radius, 0f, MathF.Min(h.x, MathF.Min(h.y, h.z)));
        int s = r <= 0f ? 0 : Math.Clamp(segments, 1, 16);
        Vector3 inner = h - new Vector3(r, r, r);
        var b = new Builder();
        foreach (var (n, u, v) in Faces)
        {
            float hu = Mathf.Abs(Vector3.Dot(h, Abs(u))), hv = Mathf.Abs(Vector3.Dot(h, Abs(v))), hn = Vector3.Dot(h, Abs(n));
            float iu = hu - r, iv = hv - r;
            float[] cu = Steps(iu, r, s), cv = Steps(iv, r, s);
            int start = b.P.Count;
            for (int j = 0; j < cv.Length; j++)
                for (int i = 0; i < cu.Length; i++)
                {
                    Vector3 p = u * cu[i] + v * cv[j] + n * hn;
                    Vector3 c = Clamp(p, inner);
                    Vector3 d = p - c;
                    Vector3 nn = d.sqrMagnitude > 1e-12f ? d.normalized : n;
                    Vector3 q = r > 0f ? c + nn * r : p;
                    b.Add(q, r > 0f ? nn : n, new Vector2((cu[i] / hu + 1f) * 0.5f, (cv[j] / hv + 1f) * 0.5f));
                }
            b.Grid(start, cu.Length - 1, cv.Length - 1, false);
        }
        var mesh = b.Build("RoundedBox");
        if (lods && s > 0)
        {
            // Vertices lie on the true rounding and the shape is convex, so an inscribed coarser version
            // lies inside this one and strays from it by at most its own depth under the rounding:
            // 0.125 r for one segment (its corner patches), 0.3 r for the chamfer.
            // The plain box's corners stand 0.73 r outside the rounding, which lies up to 0.125 r outside this.
            var levels = new List<MeshLod>();
            if (s > 1) levels.Add(new MeshLod(RoundedBox(size, r, 1, false), 0.125f * r));
            levels.Add(new MeshLod(ChamferedBox(h, r), 0.3f * r));
            levels.Add(new MeshLod(Box(size), 0.86f * r));
            mesh.SetLods(levels.ToArray());
        }
        return mesh;

        static Vector3 Abs(Vector3 a) => new(MathF.Abs(a.x), MathF.Abs(a.y), MathF.Abs(a.z));
        static Vector3 Clamp(Vector3 p, Vector3 e) => new(Mathf.Clamp(p.x, -e.x, e.x), Mathf.Clamp(p.y, -e.y, e.y), Mathf.Clamp(p.z, -e.z, e.z));
    }

    /// <summary>
    /// The cheapest stand-in for a rounded box that keeps its outline: flat faces, one flat strip per
    /// edge and three triangles per corner meeting on the rounding's diagonal (60 triangles on 32
    /// shared vertices). Strips take each side's normal, so per-vertex lighting still shades them like
    /// a rounding. The strips' middles lie deepest under the rounding, (1 − cos 45°) r.
    /// </summary>
    static Mesh ChamferedBox(Vector3 h, float r)
    {
        Vector3 i = h - new Vector3(r, r, r);
        var b = new Builder();
        // Faces, strips and corners meet at the same corners with the same normals: share them, since
        // software rasterisers shade every vertex they are given.
        var known = new Dictionary<(int, int, int, int, int, int), int>();
        int V(Vector3 p, Vector3 n)
        {
            var key = ((int)MathF.Round(p.x * 1e4f), (int)MathF.Round(p.y * 1e4f), (int)MathF.Round(p.z * 1e4f),
                       (int)MathF.Round(n.x * 1e3f), (int)MathF.Round(n.y * 1e3f), (int)MathF.Round(n.z * 1e3f));
            if (known.TryGetValue(key, out int at)) return at;
            // Texture coordinates of the face the normal leans towards most.
            var (fn, u, v) = Faces[0];
            foreach (var f in Faces)
                if (Vector3.Dot(f.n, n) > Vector3.Dot(fn, n) + 1e-4f) (fn, u, v) = f;
            return known[key] = b.Add(p, n, new Vector2((Vector3.Dot(p, u) / Vector3.Dot(h, Abs(u)) + 1f) * 0.5f, (Vector3.Dot(p, v) / Vector3.Dot(h, Abs(v)) + 1f) * 0.5f));
        }
        void Tri(int a, int c, int d) { b.T.Add(a); b.T.Add(c); b.T.Add(d); }
        void QuadOf(int a, int c, int d, int e) { Tri(a, c, d); Tri(a, d, e); }
        foreach (var (n, u, v) in Faces)
        {
            Vector3 o = n * Vector3.Dot(h, Abs(n));
            Vector3 du = u * Vector3.Dot(i, Abs(u)), dv = v * Vector3.Dot(i, Abs(v));
            QuadOf(V(o - du - dv, n), V(o + du - dv, n), V(o + du + dv, n), V(o - du + dv, n));
        }
        if (r > 0f)
        {
            Vector3[] axes = { Vector3.right, Vector3.up, Vector3.forward };
            for (int e = 0; e < 3; e++)
            {
                Vector3 along = axes[e], a1 = axes[(e + 1) % 3], a2 = axes[(e + 2) % 3];
                float len = Vector3.Dot(i, along);
                for (int s1 = -1; s1 <= 1; s1 += 2)
                    for (int s2 = -1; s2 <= 1; s2 += 2)
                    {
                        Vector3 n1 = a1 * s1, n2 = a2 * s2;
                        Vector3 c = n1 * Vector3.Dot(i, a1) + n2 * Vector3.Dot(i, a2);
                        QuadOf(V(c + n1 * r - along * len, n1), V(c + n1 * r + along * len, n1),
                               V(c + n2 * r + along * len, n2), V(c + n2 * r - along * len, n2));
                    }
            }
            for (int k = 0; k < 8; k++)
            {
                var sg = new Vector3((k & 1) != 0 ? 1f : -1f, (k & 2) != 0 ? 1f : -1f, (k & 4) != 0 ? 1f : -1f);
                var c = new Vector3(i.x * sg.x, i.y * sg.y, i.z * sg.z);
                int x = V(c + new Vector3(sg.x * r, 0f, 0f), new Vector3(sg.x, 0f, 0f));
                int y = V(c + new Vector3(0f, sg.y * r, 0f), new Vector3(0f, sg.y, 0f));
                int z = V(c + new Vector3(0f, 0f, sg.z * r), new Vector3(0f, 0f, sg.z));
                int d = V(c + sg.normalized * r, sg.normalized);
                Tri(x, y, d); Tri(y, z, d); Tri(z, x, d);
            }
        }
        RemoveDegenerate(b);
        return b.Build("RoundedBox (chamfered)");

        static Vector3 Abs(Vector3 a) => new(MathF.Abs(a.x), MathF.Abs(a.y), MathF.Abs(a.z));
    }

    // Grid coordinates across a face: the rounded band on each side is split so that its steps are
    // even in angle once projected onto the rounding.
    static float[] Steps(float inner, float r, int s)
    {
        var list = new List<float>();
        if (s == 0) { list.Add(-inner); list.Add(inner); return list.ToArray(); }
        for (int i = 0; i < s; i++)
        {
            float a = (1f - i / (float)s) * MathF.PI * 0.25f;
            list.Add(-inner - r * MathF.Tan(a));
        }
        if (inner > 1e-5f) list.Add(-inner);
        list.Add(inner);
        for (int i = 1; i <= s; i++)
        {
            float a = i / (float)s * MathF.PI * 0.25f;
            list.Add(inner + r * MathF.Tan(a));
        }
        if (inner <= 1e-5f) list.RemoveAt(s); // the two middle lines coincide
        return list.ToArray();
    }

    public static Mesh Sphere(float radius = 0.5f, int segments = 32, int rings = 16)
    {
        segments = Math.Clamp(segments, 3, 256);
        rings = Math.Clamp(rings, 2, 128);
        var mesh = SphereMesh(radius, segments, rings);
        // Halve until 8 × 4; every version is inscribed, so a coarser one strays from a finer one by at
        // most its own depth under the sphere, deepest in the middle of a quad.
        var levels = new List<MeshLod>();
        for (int cs = segments, cr = rings; cs > 8 || cr > 4;)
        {
            cs = Math.Min(cs, Math.Max(8, cs / 2));
            cr = Math.Min(cr, Math.Max(4, cr / 2));
            float half = MathF.Sqrt(MathF.Pow(MathF.PI / cs, 2f) + MathF.Pow(MathF.PI / (2f * cr), 2f));
            levels.Add(new MeshLod(SphereMesh(radius, cs, cr), MathF.Abs(radius) * (1f - MathF.Cos(MathF.Min(half, MathF.PI * 0.5f)))));
        }
        mesh.SetLods(levels.ToArray());
        return mesh;
    }

    static Mesh SphereMesh(float radius, int segments, int rings)
    {
        var b = new Builder();
        for (int j = 0; j <= rings; j++)
        {
            float v = j / (float)rings;
            float phi = v * MathF.PI;                 // from the top down
            float y = MathF.Cos(phi), sr = MathF.Sin(phi);
            for (int i = 0; i <= segments; i++)
            {
                float u = i / (float)segments;
                float th = u * MathF.PI * 2f;
                var n = new Vector3(sr * MathF.Sin(th), y, sr * MathF.Cos(th));
                b.Add(n * radius, n, new Vector2(u, 1f - v));
            }
        }
        b.Grid(0, segments, rings, false);
        RemoveDegenerate(b);
        return b.Build("Sphere");
    }

    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 32)
        => Frustum(radius, radius, height, segments, "Cylinder");

    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 32)
        => Frustum(radius, 0f, height, segments, "Cone");

    static Mesh Frustum(float r0, float r1, float height, int segments, string name)
    {
        segments = Math.Clamp(segments, 3, 256);
        var mesh = FrustumMesh(r0, r1, height, segments, name);
        // Halve the sides down to 8; inscribed, so each strays by at most its own depth under the circle.
        var levels = new List<MeshLod>();
        for (int cs = segments; cs > 8;)
        {
            cs = Math.Max(8, cs / 2);
            levels.Add(new MeshLod(FrustumMesh(r0, r1, height, cs, name), MathF.Max(MathF.Abs(r0), MathF.Abs(r1)) * (1f - MathF.Cos(MathF.PI / cs))));
        }
        mesh.SetLods(levels.ToArray());
        return mesh;
    }

    static Mesh FrustumMesh(float r0, float r1, float height, int segments, string name)
    {
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        var b = new Builder();
        float slope = (r0 - r1) / MathF.Max(height, 1e-6f);
        int start = b.P.Count;
        for (int j = 0; j <= 1; j++)
            for (int i = 0; i <= segments; i++)
            {
                float u = i / (float)segments, th = u * MathF.PI * 2f;
                float s = MathF.Sin(th), c = MathF.Cos(th);
                var n = new Vector3(s, slope, c).normalized;
                float r = j == 0 ? r0 : r1;
                b.Add(new Vector3(s * r, j == 0 ? y0 : y1, c * r), n, new Vector2(u, j));
            }
        b.Grid(start, segments, 1, false);
        Cap(b, r0, y0, segments, Vector3.down);
        if (r1 > 0f) Cap(b, r1, y1, segments, Vector3.up);
        RemoveDegenerate(b);
        return b.Build(name);
    }

    static void Cap(Builder b, float r, float y, int segments, Vector3 n)
    {
        int centre = b.Add(new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= segments; i++)
        {
            float th = i / (float)segments * MathF.PI * 2f;
            float s = MathF.Sin(th), c = MathF.Cos(th);
            b.Add(new Vector3(s * r, y, c * r), n, new Vector2(0.5f + s * 0.5f, 0.5f + c * 0.5f));
        }
        for (int i = 0; i < segments; i++) { b.T.Add(centre); b.T.Add(centre + 1 + i); b.T.Add(centre + 2 + i); }
    }

    /// <summary>A flat disc in x–y facing −z (towards a default camera), like <see cref="Quad"/>.</summary>
    public static Mesh Disc(float radius = 0.5f, int segments = 48)
    {
        var b = new Builder();
        segments = Math.Clamp(segments, 3, 256);
        int centre = b.Add(Vector3.zero, Vector3.back, new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= segments; i++)
        {
            float th = i / (float)segments * MathF.PI * 2f;
            float s = MathF.Sin(th), c = MathF.Cos(th);
            b.Add(new Vector3(s * radius, c * radius, 0f), Vector3.back, new Vector2(0.5f + s * 0.5f, 0.5f + c * 0.5f));
        }
        for (int i = 0; i < segments; i++) { b.T.Add(centre); b.T.Add(centre + 1 + i); b.T.Add(centre + 2 + i); }
        return b.Build("Disc");
    }

    /// <summary>A plane in x–z facing +y, split into <paramref name="divisions"/> squares a side.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int divisions = 10)
    {
        divisions = Math.Clamp(divisions, 1, 200);
        var b = new Builder();
        for (int j = 0; j <= divisions; j++)
            for (int i = 0; i <= divisions; i++)
            {
                float u = i / (float)divisions, v = j / (float)divisions;
                b.Add(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth), Vector3.up, new Vector2(u, v));
            }
        b.Grid(0, divisions, divisions, false);
        return b.Build("Plane");
    }

    /// <summary>A rectangle in x–y facing −z.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new Builder();
        for (int j = 0; j <= 1; j++)
            for (int i = 0; i <= 1; i++)
                b.Add(new Vector3((i - 0.5f) * width, (j - 0.5f) * height, 0f), Vector3.back, new Vector2(i, j));
        b.Grid(0, 1, 1, false);
        return b.Build("Quad");
    }

    /// <summary>A ring around the y axis: <paramref name="radius"/> to the tube's centre, <paramref name="tube"/> the tube's radius.</summary>
    public static Mesh Torus(float radius = 0.5f, float tube = 0.15f, int segments = 48, int sides = 16)
    {
        segments = Math.Clamp(segments, 3, 256);
        sides = Math.Clamp(sides, 3, 64);
        var mesh = TorusMesh(radius, tube, segments, sides);
        // Not convex: a coarse ring's chords cut outside the tube on the inner side, so its error is its
        // own distance from the true surface plus this mesh's.
        float Off(int n, int d) => (MathF.Abs(radius) + MathF.Abs(tube)) * (1f - MathF.Cos(MathF.PI / n)) + MathF.Abs(tube) * (1f - MathF.Cos(MathF.PI / d));
        var levels = new List<MeshLod>();
        for (int cs = segments, cd = sides; cs > 8 || cd > 4;)
        {
            cs = Math.Min(cs, Math.Max(8, cs / 2));
            cd = Math.Min(cd, Math.Max(4, cd / 2));
            levels.Add(new MeshLod(TorusMesh(radius, tube, cs, cd), Off(cs, cd) + Off(segments, sides)));
        }
        mesh.SetLods(levels.ToArray());
        return mesh;
    }

    static Mesh TorusMesh(float radius, float tube, int segments, int sides)
    {
        var b = new Builder();
        for (int j = 0; j <= sides; j++)
        {
            float v = j / (float)sides, ph = v * MathF.PI * 2f;
            for (int i = 0; i <= segments; i++)
            {
                float u = i / (float)segments, th = u * MathF.PI * 2f;
                var dir = new Vector3(MathF.Sin(th), 0f, MathF.Cos(th));
                var n = dir * MathF.Cos(ph) + Vector3.up * MathF.Sin(ph);
                b.Add(dir * radius + n * tube, n, new Vector2(u, v));
            }
        }
        b.Grid(0, segments, sides, false);
        return b.Build("Torus");
    }

    static void RemoveDegenerate(Builder b)
    {
        var t = b.T;
        for (int i = t.Count - 3; i >= 0; i -= 3)
        {
            Vector3 f = Vector3.Cross(b.P[t[i + 1]] - b.P[t[i]], b.P[t[i + 2]] - b.P[t[i]]);
            if (f.sqrMagnitude < 1e-14f) t.RemoveRange(i, 3);
        }
    }
}
