using Rollout.Engine;

namespace Classic.Levels;

public static partial class TrackKit
{
    /// <summary>Length of one slab of a jetpack's mini level.</summary>
    public const float MiniSlabLength = 8f, MiniSlabWidth = 5f, MiniSlabDrop = 0.4f;

    /// <summary>
    /// The jetpack spot: a pick-up stand beside the track and, high above it, the hidden mini level the jetpack
    /// throws the ball onto: slabs running down along the piece's forward, coins along the middle, and a
    /// landing pad at the end that takes the ball back to the track.
    /// </summary>
    static void AddJetpackSpot() => Add(new KitKind
    {
        Name = "jetpack_spot", Role = PieceRole.Spot, DefaultTag = Tag.JETPACK,
        Build = (kb, p, go) =>
        {
            // The tagged stand is destroyed when the jetpack is taken; the mini level is its sibling and stays.
            var spot = Child(go, "Jetpack Spot", Vector3.zero);
            Block(kb, spot, "Stand", new Box(new Vector3(0f, 0.2f, 0f), new Vector3(2.4f, 0.4f, 2.4f)), "accent", 0.15f, false);
            var pack = JetpackModel(kb, spot, new Vector3(0f, 1.1f, 0f));
            pack.AddComponent<Spinner>(s => s.DegreesPerSecond = 60f);
            spot.AddComponent<BoxCollider>(b => { b.size = new Vector3(2.4f, 2.5f, 2.4f); b.center = new Vector3(0f, 1.25f, 0f); b.isTrigger = true; });
            TagWith(spot, TagOf(p, Tag.JETPACK));
            spot.AddComponent<JetpackSpot>();

            int ground = Layer("Ground");
            var mini = Child(go, "Mini Level", new Vector3(0f, p.F("height", 30f), 0f));
            mini.layer = ground;
            int slabs = (int)p.Value("platforms", 5);
            var middle = new List<Vector3>();
            for (int i = 0; i < slabs; i++)
            {
                var slab = Child(mini, "Sky Slab", new Vector3(0f, -i * MiniSlabDrop, i * MiniSlabLength));
                slab.layer = ground;
                Block(kb, slab, "Slab", new Box(new Vector3(0f, -SlabThickness * 0.5f, MiniSlabLength * 0.5f), new Vector3(MiniSlabWidth, SlabThickness, MiniSlabLength)), i % 2 == 0 ? "ground" : "groundAlt", 0.2f).layer = ground;
                Fences(kb, slab, MiniSlabLength, MiniSlabWidth, ground);
                middle.Add(slab.transform.localPosition + new Vector3(0f, 0f, MiniSlabLength * 0.5f));
                if (i > 0) BuildCoins(kb, new Piece { Kind = "coin_line", Values = new() { ["count"] = 3, ["spacing"] = 2.5 } }, Child(slab, "Coins", new Vector3(0f, 0f, 1.5f)));
            }
            // The camera faces down the mini level as it does down a track.
            mini.AddComponent<TrackSection>(s => s.Middle = middle);
            Child(mini, "Start", new Vector3(0f, 0.6f, 2f));
            if (p.Value("landing", 1) != 0)
            {
                var pad = Child(mini, "Landing", new Vector3(0f, -(slabs - 1) * MiniSlabDrop, slabs * MiniSlabLength - 1.5f));
                Visual(Child(pad, "Pad", new Vector3(0f, 0.05f, 0f)), kb.Shared("landpad", () => Primitives.Cylinder(1.6f, 0.1f, 32)), kb.M("pad"));
                pad.AddComponent<BoxCollider>(b => { b.size = new Vector3(MiniSlabWidth, 2.5f, 2.5f); b.center = new Vector3(0f, 1.25f, 0f); b.isTrigger = true; });
                pad.AddComponent<JetpackLanding>();
            }
            go.AddComponent<Jetpack>(j =>
            {
                j.MiniLevel = mini;
                j.MiniGameStartPos = mini.transform.Find("Start");
            });
        },
    });

    /// <summary>A jetpack: a rounded tank with two thrusters and their flames (the flames show in flight).</summary>
    public static GameObject JetpackModel(KitBuild kb, GameObject parent, Vector3 at)
    {
        var pack = Child(parent, "Jetpack", at);
        Visual(pack, kb.Rounded(new Vector3(0.9f, 1.1f, 0.5f), 0.2f), kb.M("metal"));
        for (int side = -1; side <= 1; side += 2)
        {
            var thruster = Child(pack, "Thruster", new Vector3(side * 0.3f, -0.55f, 0f));
            Visual(thruster, kb.Shared("thruster", () => Primitives.Cylinder(0.16f, 0.4f, 16)), kb.M("hazard"));
            var flame = Child(thruster, "Flame", new Vector3(0f, -0.45f, 0f));
            flame.transform.localScale = new Vector3(0.25f, 0.6f, 0.25f);
            Visual(flame, kb.Shared("flame", () => Primitives.Sphere(0.5f, 12, 8)), kb.M("window"));
        }
        return pack;
    }
}
