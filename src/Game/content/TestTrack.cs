/*
 * Assembles a playable course in code and offers it as a prefab under a fixed resource path.
 * Register hands over Build, which lays pieces along +z with a running cursor: Slab returns the z
 * where the next piece starts, while y holds the centre height of the current slabs. Obstacles are
 * placed relative to the cursor as it stands, so the statements in Build must keep their order.
 * Helpers parent objects through Child, dress them through Visual, and add the tags and trigger
 * volumes that mark contacts.
 */
using Rollout.Engine;

namespace Classic.Content;

/// <summary>
/// A hand-built track that exercises every contact rule until the authored levels arrive: ground, a
/// slope, a jump pad over a gap, a rotating lift, a door that opens, coins, two checkpoints, side fences,
/// a fall detector under everything and the finish.
/// </summary>
public static class TestTrack
{
    public const string Path = "levels/lvl1";

    public static void Register() => Resources.Register(Path, new Prefab("lvl1", Build));

    /// <summary>
    /// A hex string that does not parse gives a white material rather than a failed build; the text
    /// also becomes the material's name.
    /// </summary>
    static Material Lit(string hex, float gloss = 0.1f)
    {
        var m = new Material { name = hex, color = Color.TryParseHtml(hex, out var c) ? c : Color.white };
        m.SetFloat("_Glossiness", gloss);
        return m;
    }

    sealed class Palette
    {
        public readonly Material GroundA = Lit("#6FD6C0"), GroundB = Lit("#9DB0F2"), Slope = Lit("#FFB894");
        public readonly Material StripeW = Lit("#FFFFFF", 0.3f), StripeR = Lit("#FF7A8A", 0.3f);
        public readonly Material Gold = Lit("#FFC93C", 0.7f), Pad = Lit("#FF5FA2", 0.4f), Lift = Lit("#C9B8F2", 0.2f);
        public readonly Material Door = Lit("#FF9A4D", 0.2f), Flag = Lit("#4FC3F7", 0.3f), Post = Lit("#E7E2F5");
    }

    static GameObject Build()
    {
        var p = new Palette();
        var root = new GameObject("Test Track");
        int ground = LayerMask.NameToLayer("Ground");
        const float w = 5f;

        // Start straight, then a slope down, a straight to the jump pad, a gap, the landing.
        float z = -8f;
        // Slabs are 0.6 thick and placed by their centre, so -0.3 puts the rolling surface at 0.
        // From z = -8 this level slab ends at 8.
        z = Slab(root, p.GroundA, ground, new Vector3(0f, -0.3f, z), 16f, w, 0f, out _);
        Coins(root, p, new Vector3(0f, 0.8f, -2f), 5, 1.6f);
        // At -10 degrees the 12-long slab covers 12·cos 10° ≈ 11.82, so z becomes about 19.82, and
        // falls 12·sin 10° ≈ 2.08, so y becomes about -2.38.
        z = Slab(root, p.GroundB, ground, new Vector3(0f, -0.3f, z), 12f, w, -10f, out float drop);
        float y = -0.3f - drop;
        // Placed before the cursor moves on, so z + 2 is two units into the coming straight; y +
        // 0.3 is its top surface.
        var checkpoint1 = Checkpoint(root, p, new Vector3(0f, y + 0.3f, z + 2f));
        z = Slab(root, p.GroundA, ground, new Vector3(0f, y, z), 14f, w, 0f, out _);
        Coins(root, p, new Vector3(0f, y + 1.1f, z - 11f), 4, 1.6f);
        JumpPad(root, p, new Vector3(0f, y + 0.35f, z - 1.6f));
        z += 5f;   // the gap; the landing sits lower so a jump comes down on top of it
        y -= 0.8f;
        z = Slab(root, p.GroundB, ground, new Vector3(0f, y, z), 14f, w, 0f, out _);
        Coins(root, p, new Vector3(-1f, y + 1.1f, z - 10f), 5, 1.4f);

        // The rotating lift: a turning disc between two straights.
        float liftZ = z + 5f;
        Lift(root, p, new Vector3(0f, y, liftZ));
        z = liftZ + 5f;
        var checkpoint2 = Checkpoint(root, p, new Vector3(0f, y + 0.3f, z + 2f));
        z = Slab(root, p.GroundA, ground, new Vector3(0f, y, z), 16f, w, 0f, out _);
        // Here z is already the straight's far end, so the door stands 10 into it, and the opening
        // volume, 10 to 12 ahead of the door, ends where the straight begins.
        Door(root, p, new Vector3(0f, y + 0.3f, z - 6f), w);
        z = Slab(root, p.GroundB, ground, new Vector3(0f, y, z), 12f, w, 0f, out _);
        Coins(root, p, new Vector3(0f, y + 1.1f, z - 10f), 5, 1.6f);
        Finish(root, p, new Vector3(0f, y + 0.3f, z - 2f), w);

        // Everything below the track counts as a fall.
        var fall = Child(root, "Fall Detector", new Vector3(0f, -25f, 60f));
        // Covers z from -240 to 360 with its top at y = -24, well under the lowest slabs at about
        // -3.2; a longer or deeper track must stay within it.
        fall.AddComponent<BoxCollider>(b => { b.size = new Vector3(400f, 2f, 600f); b.isTrigger = true; });
        fall.AddComponent<Tags>(t => t.Tag = Tag.FALL_DETECTOR);
        _ = checkpoint1; _ = checkpoint2;
        return root;
    }

    static GameObject Child(GameObject parent, string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = position;
        return go;
    }

    static void Visual(GameObject go, Mesh mesh, Material mat)
    {
        go.AddComponent<MeshFilter>(f => f.sharedMesh = mesh);
        go.AddComponent<MeshRenderer>(r => r.sharedMaterial = mat);
    }

    /// <summary>A straight slab starting at <paramref name="start"/> z, pitched down by <paramref name="pitch"/> degrees; returns its far end z.</summary>
    static float Slab(GameObject root, Material mat, int layer, Vector3 start, float length, float width, float pitch, out float drop)
    {
        // A negative pitch descends: the sign flips here, so -10 gives a positive drop, a positive
        // pitch climbs with a negative drop, and 0 leaves run equal to length.
        float rad = -pitch * Mathf.Deg2Rad;
        float run = length * MathF.Cos(rad);
        drop = length * MathF.Sin(rad);
        // The origin is the slab's centre, hence half the run and half the drop; the same angle
        // then tilts it so that its centre line begins exactly at start.
        var slab = Child(root, pitch == 0f ? "Straight" : "Slope", new Vector3(start.x, start.y - drop * 0.5f, start.z + run * 0.5f));
        slab.layer = layer;
        slab.transform.localRotation = Quaternion.Euler(-pitch, 0f, 0f);
        Visual(slab, Primitives.RoundedBox(new Vector3(width, 0.6f, length), 0.25f, 4), mat);
        slab.AddComponent<BoxCollider>(b => b.size = new Vector3(width, 0.6f, length));
        // Side fences with stripes keep the ball on the straights.
        for (int side = -1; side <= 1; side += 2)
        {
            // At width 5 the fences sit at x = ±2.65 and are 0.3 thick, so their inner faces meet
            // the slab's edge. As children they tilt with it.
            var fence = Child(slab, "Side Fence", new Vector3(side * (width * 0.5f + 0.15f), 0.45f, 0f));
            fence.layer = layer;
            Visual(fence, Primitives.RoundedBox(new Vector3(0.3f, 0.6f, length), 0.12f, 3), side < 0 ? StripeOf(mat, true) : StripeOf(mat, false));
            fence.AddComponent<BoxCollider>(b => b.size = new Vector3(0.3f, 0.6f, length));
            fence.AddComponent<Tags>(t => t.Tag = Tag.SIDE_FENCE);
        }
        return start.z + run;
    }

    /// <summary>
    /// Kept across builds, unlike the palette: the first fence of each colour creates its material
    /// and later ones reuse it.
    /// </summary>
    static Material? stripeW, stripeR;
    static Material StripeOf(Material _, bool white)
        => white ? stripeW ??= Lit("#FFFFFF", 0.3f) : stripeR ??= Lit("#FF7A8A", 0.3f);

    static void Coins(GameObject root, Palette p, Vector3 first, int count, float spacing)
    {
        Mesh coin = Primitives.Cylinder(0.4f, 0.1f, 24);
        int pickup = LayerMask.NameToLayer("Pickup");
        for (int i = 0; i < count; i++)
        {
            // The row weaves up to 0.8 either side of the first coin's x: offsets run 0, 0.63,
            // 0.78, 0.34 and so on.
            var go = Child(root, "Coin", first + new Vector3(MathF.Sin(i * 0.9f) * 0.8f, 0f, i * spacing));
            go.layer = pickup;
            // Only this child is stood on edge, so the parent carrying the trigger, tag and spin
            // keeps an unturned frame.
            var model = Child(go, "Model", Vector3.zero);
            model.transform.localRotation = Quaternion.Euler(90f, 0f, 0f);
            Visual(model, coin, p.Gold);
            go.AddComponent<SphereCollider>(s => { s.radius = 0.6f; s.isTrigger = true; });
            go.AddComponent<Tags>(t => t.Tag = Tag.PICKUP);
            go.AddComponent<Spinner>(s => s.DegreesPerSecond = 150f);
        }
    }

    static GameObject Checkpoint(GameObject root, Palette p, Vector3 at)
    {
        var cp = Child(root, "Checkpoint", at);
        cp.AddComponent<Tags>(t => t.Tag = Tag.CHECKPOINT);   // the registry gives it its trigger volume
        for (int side = -1; side <= 1; side += 2)
        {
            // The fixed 2.7 puts the posts over the fences of a 5-wide slab, so it must be changed
            // along with w. Negating side turns both flags inward.
            var post = Child(cp, "Post", new Vector3(side * 2.7f, 1.2f, 0f));
            Visual(post, Primitives.Cylinder(0.12f, 2.4f, 16), p.Post);
            var flag = Child(post, "Flag", new Vector3(-side * 0.35f, 0.9f, 0f));
            Visual(flag, Primitives.RoundedBox(new Vector3(0.7f, 0.45f, 0.06f), 0.05f, 2), p.Flag);
        }
        return cp;
    }

    static void JumpPad(GameObject root, Palette p, Vector3 at)
    {
        var pad = Child(root, "Jump Pad", at);
        Visual(pad, Primitives.RoundedBox(new Vector3(2.4f, 0.12f, 1.6f), 0.05f, 2), p.Pad);
        // The plate has no solid collider, so the ball rolls on the slab beneath while this
        // volume, reaching 0.6 up from the plate's centre, catches it.
        pad.AddComponent<BoxCollider>(b => { b.size = new Vector3(2.4f, 0.6f, 1.6f); b.center = new Vector3(0f, 0.3f, 0f); b.isTrigger = true; });
        pad.AddComponent<Tags>(t => t.Tag = Tag.JUMP);
        pad.AddComponent<JumpButton>(j => j.JumpForce = 5f);
    }

    static void Lift(GameObject root, Palette p, Vector3 at)
    {
        var lift = Child(root, "Rotating Lift", at + new Vector3(0f, 0f, 0f));
        lift.layer = LayerMask.NameToLayer("RotatingLift");
        Visual(lift, Primitives.Cylinder(5f, 0.6f, 48), p.Lift);
        // The half diagonal is 3.5·√2 ≈ 4.95, so the turning corners stay within the 5 units Build
        // leaves on each side. The trigger added next starts at this box's top.
        lift.AddComponent<BoxCollider>(b => b.size = new Vector3(7f, 0.6f, 7f));
        lift.AddComponent<BoxCollider>(b => { b.size = new Vector3(7f, 1.2f, 7f); b.center = new Vector3(0f, 0.9f, 0f); b.isTrigger = true; });
        lift.AddComponent<Tags>(t => t.Tag = Tag.LIFT);
        lift.AddComponent<Spinner>(s => s.DegreesPerSecond = 25f);
    }

    static void Door(GameObject root, Palette p, Vector3 at, float width)
    {
        var door = Child(root, "Door", at);
        // The volume in front opens it; the panel slides up, away from the ball.
        // Far enough ahead that a ball at full speed finds the door already open.
        door.AddComponent<BoxCollider>(b => { b.size = new Vector3(width, 3f, 2f); b.center = new Vector3(0f, 1.5f, -11f); b.isTrigger = true; });
        door.AddComponent<Tags>(t => t.Tag = Tag.DOOR);
        // A separate child, so that only the panel moves and the opening volume stays where it is.
        var panel = Child(door, "Panel", new Vector3(0f, 1.3f, 0f));
        Visual(panel, Primitives.RoundedBox(new Vector3(width, 2.6f, 0.3f), 0.12f, 3), p.Door);
        panel.AddComponent<BoxCollider>(b => b.size = new Vector3(width, 2.6f, 0.3f));
        // With autoPlay off the door stays shut until the tween is played by its id. The end value
        // is relative: local y goes from 1.3 to 4.3, leaving 3 units clear below.
        panel.AddComponent<TweenAnimation>(a =>
        {
            a.animationType = TweenAnimationType.LocalMove;
            a.endValue = new Vector3(0f, 3f, 0f);
            a.isRelative = true;
            a.duration = 0.35f;
            a.ease = Ease.OutBack;
            a.id = PlayerTrigger.DOOR_ANIMATION_ID;
            a.autoPlay = false;
        });
    }

    static void Finish(GameObject root, Palette p, Vector3 at, float width)
    {
        var end = Child(root, "Finish", at);
        end.AddComponent<BoxCollider>(b => { b.size = new Vector3(width, 3f, 1f); b.center = new Vector3(0f, 1.5f, 0f); b.isTrigger = true; });
        end.AddComponent<Tags>(t => t.Tag = Tag.END);
        for (int side = -1; side <= 1; side += 2)
        {
            var post = Child(end, "Arch Post", new Vector3(side * (width * 0.5f + 0.3f), 1.6f, 0f));
            Visual(post, Primitives.Cylinder(0.3f, 3.2f, 20), p.Door);
        }
        var top = Child(end, "Arch Top", new Vector3(0f, 3.3f, 0f));
        Visual(top, Primitives.RoundedBox(new Vector3(width + 1.4f, 0.6f, 0.6f), 0.2f, 3), p.Door);
        for (int i = 0; i < 8; i++)
        {
            // Eight tiles share the width: at 5 each is 0.625 wide, with centres from -2.1875 to
            // 2.1875. Half its thickness up, a tile rests on the surface.
            var tile = Child(end, "Checker", new Vector3(-width * 0.5f + width / 16f + i * width / 8f, 0.02f, 0f));
            Visual(tile, Primitives.RoundedBox(new Vector3(width / 8f, 0.04f, 0.8f), 0.01f, 1), i % 2 == 0 ? p.StripeW : Lit("#38406A"));
        }
    }
}

/// <summary>Turns its object about the world up axis at a steady rate (coins, lifts).</summary>
public sealed class Spinner : Behaviour
{
    public float DegreesPerSecond = 90f;
    /// <summary>
    /// Scaling by deltaTime keeps the speed independent of frame rate: 150 degrees per second is a
    /// turn in 2.4 seconds, 25 in 14.4.
    /// </summary>
    protected override void Update() => transform.Rotate(0f, DegreesPerSecond * Time.deltaTime, 0f, Space.World);
}
