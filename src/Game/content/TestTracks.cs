/*
 * Registers one prefab per level number, from 1 to the given count, and generates each runway from
 * its number alone. Register gives each prefab a closure over its own index, and Build turns that
 * index into a piece count and a width from which the slabs, stripes, coins and arch are placed.
 * Materials are static and shared by all the levels, while meshes are made per build because some
 * depend on the width.
 */
using Rollout.Engine;

namespace Classic.Content;

/// <summary>
/// Plain generated runways served as "levels/lvl{n}" until authored tracks replace them: straights that
/// lengthen and narrow with the index, edge stripes, a row of coins and a finish arch.
/// </summary>
public static class TestTracks
{
    static Material? groundA, groundB, stripeW, stripeR, gold, arch;

    public static void Register(int count)
    {
        for (int i = 1; i <= count; i++)
        {
            // A for loop has one variable shared by its closures; without this copy each prefab
            // would build level count + 1.
            int index = i;
            Resources.Register(GameManager.LEVEL_ADDRESS + index, new Prefab($"lvl{index}", () => Build(index)));
        }
    }

    static Material Lit(string hex, float gloss = 0.1f)
    {
        var m = new Material { name = hex, color = Color.TryParseHtml(hex, out var c) ? c : Color.white };
        m.SetFloat("_Glossiness", gloss);
        return m;
    }

    static GameObject Build(int index)
    {
        groundA ??= Lit("#6FD6C0");
        groundB ??= Lit("#9DB0F2");
        stripeW ??= Lit("#FFFFFF", 0.3f);
        stripeR ??= Lit("#FF7A8A", 0.3f);
        gold ??= Lit("#FFC93C", 0.7f);
        arch ??= Lit("#FFB894", 0.2f);

        var root = new GameObject($"Level {index}");
        // Length grows from 5 pieces at index 1 to 14 at index 10 and stays there. Width shrinks
        // by 0.15 per level, from 4.85 at index 1 to the floor of 2.6 at index 16.
        int pieces = 4 + Math.Min(index, 10);
        float width = Math.Max(2.6f, 5f - index * 0.15f);
        const float length = 10f;
        int ground = LayerMask.NameToLayer("Ground");
        // The mesh is 0.2 shorter than the collider, so a seam shows between pieces while the
        // rolling surface stays unbroken.
        Mesh slab = Primitives.RoundedBox(new Vector3(width, 0.6f, length - 0.2f), 0.25f, 4);
        Mesh stripe = Primitives.RoundedBox(new Vector3(0.3f, 0.3f, 1.9f), 0.12f, 3);
        for (int p = 0; p < pieces; p++)
        {
            var piece = new GameObject($"Straight {p}");
            piece.layer = ground;
            piece.transform.SetParent(root.transform, false);
            // The first piece is centred at z = -7 and spans -12 to -2; the top surface lies at y
            // = 0.
            piece.transform.localPosition = new Vector3(0f, -0.3f, p * length + length * 0.5f - 12f);
            piece.AddComponent<MeshFilter>(f => f.sharedMesh = slab);
            // The callback reads the loop counter, so it has to run before p advances for the
            // colours to alternate.
            piece.AddComponent<MeshRenderer>(r => r.sharedMaterial = p % 2 == 0 ? groundA : groundB);
            piece.AddComponent<BoxCollider>(b => b.size = new Vector3(width, 0.6f, length));
            for (int s = 0; s < 5; s++)
                for (int side = -1; side <= 1; side += 2)
                {
                    var st = new GameObject("Stripe");
                    st.transform.SetParent(piece.transform, false);
                    st.transform.localPosition = new Vector3(side * (width * 0.5f - 0.1f), 0.4f, -4f + s * 2f);
                    st.AddComponent<MeshFilter>(f => f.sharedMesh = stripe);
                    // Five stripes is an odd number, so adding p keeps the colours alternating
                    // across seams: piece 0 ends on white and piece 1 starts on the other colour.
                    st.AddComponent<MeshRenderer>(r => r.sharedMaterial = (s + p) % 2 == 0 ? stripeW : stripeR);
                }
        }
        Mesh coin = Primitives.Cylinder(0.4f, 0.1f, 24);
        for (int c = 0; c < pieces * 2; c++)
        {
            var go = new GameObject("Coin");
            go.transform.SetParent(root.transform, false);
            // The sine keeps coins within a quarter of the width from the centre line, about ±1.21
            // at width 4.85.
            go.transform.localPosition = new Vector3(MathF.Sin(c * 0.7f) * width * 0.25f, 0.8f, 6f + c * length * 0.5f);
            go.transform.localRotation = Quaternion.Euler(90f, 0f, 0f);
            go.AddComponent<MeshFilter>(f => f.sharedMesh = coin);
            go.AddComponent<MeshRenderer>(r => r.sharedMaterial = gold);
        }
        float endZ = pieces * length - 12f;
        Mesh post = Primitives.Cylinder(0.3f, 3f, 20);
        for (int side = -1; side <= 1; side += 2)
        {
            var go = new GameObject("Arch Post");
            go.transform.SetParent(root.transform, false);
            go.transform.localPosition = new Vector3(side * (width * 0.5f + 0.2f), 1.5f, endZ - 1f);
            go.AddComponent<MeshFilter>(f => f.sharedMesh = post);
            go.AddComponent<MeshRenderer>(r => r.sharedMaterial = arch);
        }
        var top = new GameObject("Arch Top");
        top.transform.SetParent(root.transform, false);
        // The beam spans y 2.85 to 3.35, so it overlaps the post tops at 3 and leaves no gap.
        top.transform.localPosition = new Vector3(0f, 3.1f, endZ - 1f);
        top.AddComponent<MeshFilter>(f => f.sharedMesh = Primitives.RoundedBox(new Vector3(width + 1.2f, 0.5f, 0.6f), 0.2f, 3));
        top.AddComponent<MeshRenderer>(r => r.sharedMaterial = arch);
        return root;
    }
}
