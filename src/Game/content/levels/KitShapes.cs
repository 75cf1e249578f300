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
