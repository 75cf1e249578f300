using Rollout.Engine;

namespace Classic.Levels;

/// <summary>Round shapes of the scenery built for the fewest triangles that keep their outline.</summary>
public static class KitShapes
{
    /// <summary>
    /// A unit ball cut from an icosahedron whose edges are split <paramref name="frequency"/> times
    /// (20 f² triangles on 10 f² + 2 shared vertices). Its triangles are all about the same size, so it is
    /// rounder from every side than a sphere of rings and segments with more triangles: frequency 3
    /// (180 triangles) lies at most 0.028 under the sphere, 16 segments by 10 rings (288) 0.031, whose
    /// small triangles crowd at the poles. Its levels of detail are the coarser frequencies down to 2
    /// (80 triangles, 0.066), then 8 segments by 4 rings (48, 0.137), the last level such balls had before,
    /// so what shows past the fog's end is unchanged.
    /// </summary>
    public static Mesh Ball(int frequency = 3)
    {
        frequency = Math.Clamp(frequency, 2, 16);
        var mesh = Geodesic(frequency, out float depth);
        var levels = new List<MeshLod>();
        // Both lie on or under the sphere, so along any ray from the centre they are at most the deeper
        // one's depth apart.
        for (int f = frequency - 1; f >= 2; f--)
            levels.Add(new MeshLod(Geodesic(f, out float d), MathF.Max(d, depth)));
        var last = Primitives.Sphere(1f, 8, 4);
        float lastDepth = MathF.Max(depth, DepthUnderSphere(last.vertices, last.triangles));
        if (levels.Count == 0 || lastDepth > levels[^1].error) levels.Add(new MeshLod(last, lastDepth));
        mesh.SetLods(levels.ToArray());
        return mesh;
    }

    /// <summary>
    /// A box rounded with <paramref name="radius"/> in <paramref name="steps"/> steps a quarter turn, the
    /// engine's rounded box to the triangle, with the points where its faces' grids meet made once: 296
    /// vertices instead of 384 at three steps, 152 instead of 216 at two, 56 instead of 96 at one. Kit
    /// materials are plain colours, so a shared point's texture coordinates (its first face's) go unseen.
    /// Its levels: two steps (<see cref="KitBuild.TwoStepError"/>) ahead of three, then one step, a chamfer
    /// and a plain box (the engine's).
    /// </summary>
    public static Mesh RoundedBlock(Vector3 size, float radius, int steps)
    {
        var mesh = RoundedGrid(size, radius, steps, out float r);
        if (r <= 0f) return mesh;
        // The engine's levels for a block of this size: one step, a chamfer, a plain box.
        var engine = Primitives.RoundedBox(size, r, 2).lods;
        var levels = new List<MeshLod>();
        if (steps >= 3) levels.Add(new MeshLod(RoundedGrid(size, r, 2, out _), KitBuild.TwoStepError * r));
        if (steps >= 2) levels.Add(new MeshLod(RoundedGrid(size, r, 1, out _), engine[0].error));
        levels.AddRange(engine.Skip(1));
        mesh.SetLods(levels.ToArray());
        return mesh;
    }

    static readonly (Vector3 n, Vector3 u, Vector3 v)[] BoxFaces =
    {
        (Vector3.right, Vector3.forward, Vector3.up), (Vector3.left, Vector3.back, Vector3.up),
        (Vector3.up, Vector3.right, Vector3.forward), (Vector3.down, Vector3.right, Vector3.back),
        (Vector3.forward, Vector3.left, Vector3.up), (Vector3.back, Vector3.right, Vector3.up),
    };

    static Mesh RoundedGrid(Vector3 size, float radius, int steps, out float r)
    {
        Vector3 h = new(MathF.Abs(size.x) * 0.5f, MathF.Abs(size.y) * 0.5f, MathF.Abs(size.z) * 0.5f);
        r = Mathf.Clamp(radius, 0f, MathF.Min(h.x, MathF.Min(h.y, h.z)));
        int s = r <= 0f ? 0 : Math.Clamp(steps, 1, 16);
        Vector3 inner = h - new Vector3(r, r, r);
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        var known = new Dictionary<(int, int, int), int>();
        foreach (var (n, u, v) in BoxFaces)
        {
            float hu = MathF.Abs(Vector3.Dot(h, Abs(u))), hv = MathF.Abs(Vector3.Dot(h, Abs(v))), hn = Vector3.Dot(h, Abs(n));
            float[] cu = Steps(hu - r, r, s), cv = Steps(hv - r, r, s);
            var at = new int[cu.Length * cv.Length];
            for (int j = 0; j < cv.Length; j++)
                for (int i = 0; i < cu.Length; i++)
                {
                    Vector3 p = u * cu[i] + v * cv[j] + n * hn;
                    Vector3 c = new(Mathf.Clamp(p.x, -inner.x, inner.x), Mathf.Clamp(p.y, -inner.y, inner.y), Mathf.Clamp(p.z, -inner.z, inner.z));
                    Vector3 d = p - c;
                    Vector3 nn = r > 0f && d.sqrMagnitude > 1e-12f ? d.normalized : n;
                    Vector3 q = r > 0f ? c + nn * r : p;
                    // A point on a rounding has one normal wherever it is reached from, so the position alone names it.
                    var key = ((int)MathF.Round(q.x * 1e5f), (int)MathF.Round(q.y * 1e5f), (int)MathF.Round(q.z * 1e5f));
                    if (!known.TryGetValue(key, out int k))
                    {
                        known[key] = k = pos.Count;
                        pos.Add(q); nrm.Add(nn);
                        uv.Add(new Vector2((cu[i] / hu + 1f) * 0.5f, (cv[j] / hv + 1f) * 0.5f));
                    }
                    at[j * cu.Length + i] = k;
                }
            for (int j = 0; j + 1 < cv.Length; j++)
                for (int i = 0; i + 1 < cu.Length; i++)
                {
                    int a = at[j * cu.Length + i], b = at[j * cu.Length + i + 1], d = at[(j + 1) * cu.Length + i], e = at[(j + 1) * cu.Length + i + 1];
                    Tri(a, d, b);
                    Tri(b, d, e);
                }
        }
        var mesh = new Mesh { name = s == 0 ? "Block" : $"Rounded Block ({s})" };
        mesh.vertices = pos.ToArray();
        mesh.normals = nrm.ToArray();
        mesh.uv = uv.ToArray();
        mesh.triangles = tris.ToArray();
        return mesh;

        void Tri(int a, int b, int c)
        {
            if (a == b || b == c || a == c) return;
            // Winding agrees with the normals, as the engine's primitives wind.
            if (Vector3.Dot(Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]), nrm[a] + nrm[b] + nrm[c]) < 0f) (b, c) = (c, b);
            tris.Add(a); tris.Add(b); tris.Add(c);
        }
        static Vector3 Abs(Vector3 a) => new(MathF.Abs(a.x), MathF.Abs(a.y), MathF.Abs(a.z));
    }

    // Grid lines across a face: the rounded band on each side is split so that its steps are even in
    // angle once projected onto the rounding (as the engine's rounded box).
    static float[] Steps(float inner, float r, int s)
    {
        var list = new List<float>();
        if (s == 0) { list.Add(-inner); list.Add(inner); return list.ToArray(); }
        for (int i = 0; i < s; i++) list.Add(-inner - r * MathF.Tan((1f - i / (float)s) * MathF.PI * 0.25f));
        if (inner > 1e-5f) list.Add(-inner);
        list.Add(inner);
        for (int i = 1; i <= s; i++) list.Add(inner + r * MathF.Tan(i / (float)s * MathF.PI * 0.25f));
        if (inner <= 1e-5f) list.RemoveAt(s);
        return list.ToArray();
    }

    /// <summary>
    /// The engine's ring, with one more level ahead of its own: the same segments round the ring and a
    /// tube of 4 sides instead of <paramref name="sides"/>. Both meshes cut the ring at the same angles and
    /// their tube's cross-sections there are polygons inscribed in the same circle, so they stray by the
    /// deeper polygon's depth, tube × (1 − cos 45°): a coin's rim (5 cm) takes it from 12 m, where the
    /// engine's first level (half the segments) waits until 32 m.
    /// </summary>
    public static Mesh Ring(float radius, float tube, int segments, int sides)
    {
        var mesh = Primitives.Torus(radius, tube, segments, sides);
        var levels = mesh.lods;
        if (sides <= 4) return mesh;
        var fewer = Primitives.Torus(radius, tube, segments, 4);
        fewer.SetLods();
        float error = MathF.Abs(tube) * (1f - MathF.Cos(MathF.PI / 4f));
        if (levels.Length == 0 || levels[0].error >= error) mesh.SetLods([new MeshLod(fewer, error), .. levels]);
        return mesh;
    }

    /// <summary>How far under the unit sphere the mesh's surface reaches at most: 1 less the nearest any triangle comes to the centre.</summary>
    public static float DepthUnderSphere(Vector3[] p, int[] t)
    {
        float nearest = float.MaxValue;
        for (int i = 0; i + 2 < t.Length; i += 3)
            nearest = MathF.Min(nearest, ClosestOnTriangle(Vector3.zero, p[t[i]], p[t[i + 1]], p[t[i + 2]]).magnitude);
        return t.Length == 0 ? 0f : 1f - nearest;
    }

    /// <summary>The point of triangle abc nearest to <paramref name="q"/>.</summary>
    public static Vector3 ClosestOnTriangle(Vector3 q, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, aq = q - a;
        float d1 = Vector3.Dot(ab, aq), d2 = Vector3.Dot(ac, aq);
        if (d1 <= 0f && d2 <= 0f) return a;
        Vector3 bq = q - b;
        float d3 = Vector3.Dot(ab, bq), d4 = Vector3.Dot(ac, bq);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        Vector3 cq = q - c;
        float d5 = Vector3.Dot(ab, cq), d6 = Vector3.Dot(ac, cq);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + d5 - d6));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    static readonly int[] Faces =
    {
        0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
        3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
    };

    static Mesh Geodesic(int f, out float depth)
    {
        float g = (1f + MathF.Sqrt(5f)) * 0.5f;
        Vector3[] corners =
        {
            new(-1, g, 0), new(1, g, 0), new(-1, -g, 0), new(1, -g, 0), new(0, -1, g), new(0, 1, g),
            new(0, -1, -g), new(0, 1, -g), new(g, 0, -1), new(g, 0, 1), new(-g, 0, -1), new(-g, 0, 1),
        };
        var pos = new List<Vector3>();
        var tris = new List<int>();
        // Points on shared edges and corners are made once: a software renderer shades every vertex it is given.
        var known = new Dictionary<(int, int, int), int>();
        int V(Vector3 p)
        {
            p = p.normalized;
            var key = ((int)MathF.Round(p.x * 1e4f), (int)MathF.Round(p.y * 1e4f), (int)MathF.Round(p.z * 1e4f));
            if (known.TryGetValue(key, out int at)) return at;
            pos.Add(p);
            return known[key] = pos.Count - 1;
        }
        void Tri(int a, int b, int c)
        {
            // Front faces wind so that their cross product points out, as the engine's primitives do.
            if (Vector3.Dot(Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]), pos[a] + pos[b] + pos[c]) < 0f) (b, c) = (c, b);
            tris.Add(a); tris.Add(b); tris.Add(c);
        }
        for (int k = 0; k < Faces.Length; k += 3)
        {
            Vector3 a = corners[Faces[k]], b = corners[Faces[k + 1]], c = corners[Faces[k + 2]];
            int At(int i, int j) => V(a + (b - a) * (i / (float)f) + (c - a) * (j / (float)f));
            for (int i = 0; i < f; i++)
                for (int j = 0; j < f - i; j++)
                {
                    Tri(At(i, j), At(i + 1, j), At(i, j + 1));
                    if (i + j < f - 1) Tri(At(i + 1, j), At(i + 1, j + 1), At(i, j + 1));
                }
        }
        var p = pos.ToArray();
        var t = tris.ToArray();
        depth = DepthUnderSphere(p, t);
        var uv = new Vector2[p.Length];
        for (int i = 0; i < p.Length; i++) uv[i] = new Vector2(0.5f + p[i].x * 0.5f, 0.5f + p[i].y * 0.5f);
        var mesh = new Mesh { name = $"Ball ({f})" };
        mesh.vertices = p;
        mesh.normals = p;
        mesh.uv = uv;
        mesh.triangles = t;
        return mesh;
    }
}
