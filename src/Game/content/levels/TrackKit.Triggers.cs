/*
 * Registers the recipes for jump pads, checkpoints, the finish, invisible volumes and coin rows in
 * the kit's table. The code in AddTriggers runs once, from TrackKit's static constructor, but the
 * delegates it stores run later, for each piece being built or queried. A recipe reads its
 * settings from the piece, hangs non-solid visuals under the given object and, where it needs one,
 * adds a trigger collider to the root. Both coin kinds keep their layout in a Coins function, and
 * the shared BuildCoins turns those points into objects.
 */
using Rollout.Engine;

namespace Classic.Levels;

public static partial class TrackKit
{
    static void AddTriggers()
    {
        Add(new KitKind
        {
            Name = "jump_pad", Role = PieceRole.Trigger, DefaultTag = Tag.JUMP,
            Build = (kb, p, go) =>
            {
                // The pad's blocks pass solid as false, so they get no collider and a ball meets
                // just the trigger volume added below.
                Block(kb, go, "Pad Base", new Box(new Vector3(0f, 0.04f, 0f), new Vector3(2.6f, 0.08f, 1.8f)), "fence", 0.04f, false);
                Block(kb, go, "Pad", new Box(new Vector3(0f, 0.1f, 0f), new Vector3(2.2f, 0.08f, 1.4f)), p.Material ?? "pad", 0.04f, false);
                for (int i = 0; i < 2; i++)
                    Block(kb, go, "Chevron", new Box(new Vector3(0f, 0.15f, -0.3f + i * 0.6f), new Vector3(1.4f, 0.03f, 0.18f)), "stripe", 0.01f, false);
                go.AddComponent<BoxCollider>(b => { b.size = new Vector3(2.6f, 0.8f, 1.8f); b.center = new Vector3(0f, 0.4f, 0f); b.isTrigger = true; });
                // TagOf does not read DefaultTag: it parses the piece's own tag and otherwise
                // takes this fallback, so the two values have to be kept equal by hand.
                TagWith(go, TagOf(p, Tag.JUMP));
                go.AddComponent<JumpButton>(j => j.JumpForce = p.F("force", 9f));
            },
        });
        Add(new KitKind
        {
            Name = "checkpoint", Role = PieceRole.Trigger, DefaultTag = Tag.CHECKPOINT,
            Build = (kb, p, go) =>
            {
                float w = Wid(p);
                // The first child lights up when the checkpoint is passed.
                var lit = Child(go, "Passed", new Vector3(0f, 3.1f, 0f));
                Visual(lit, kb.Rounded(new Vector3(w + 0.6f, 0.3f, 0.3f), 0.12f), kb.M("portal"));
                lit.SetActive(false);
                // Posts and line are added after the "Passed" bar, which keeps the bar the first
                // child; creating anything under go before it would change what lights up.
                for (int side = -1; side <= 1; side += 2)
                {
                    var post = Child(go, "Post", new Vector3(side * (w * 0.5f + 0.55f), 1.5f, 0f));
                    // The mesh is cached by key alone, so both posts and later checkpoints reuse
                    // it; a different size needs a different key.
                    Visual(post, kb.Shared("cppost", () => Primitives.Cylinder(0.14f, 3f, 16)), kb.M("fence"));
                    // The offset is against side, so each flag points inward from its post. Its
                    // height is relative to the post's centre: 1.5 + 1.1 puts it at 2.6.
                    var flag = Child(post, "Flag", new Vector3(-side * 0.4f, 1.1f, 0f));
                    Visual(flag, kb.Rounded(new Vector3(0.8f, 0.5f, 0.06f), 0.04f), kb.M("accent"));
                }
                Block(kb, go, "Line", new Box(new Vector3(0f, 0.015f, 0f), new Vector3(w - 0.2f, 0.03f, 0.4f)), "stripe", 0.01f, false);
                TagWith(go, TagOf(p, Tag.CHECKPOINT));   // the registry gives it its volume
            },
        });
        Add(new KitKind
        {
            Name = "finish", Role = PieceRole.Trigger, DefaultTag = Tag.END,
            Build = (kb, p, go) =>
            {
                float w = Wid(p);
                // Spans z 0 to 1 and starts at ground level, so the volume begins at the middle of
                // the checkered strip, which covers z -0.5 to 0.5.
                go.AddComponent<BoxCollider>(b => { b.size = new Vector3(w, 3f, 1f); b.center = new Vector3(0f, 1.5f, 0.5f); b.isTrigger = true; });
                TagWith(go, TagOf(p, Tag.END));
                for (int side = -1; side <= 1; side += 2)
                    Visual(Child(go, "Arch Post", new Vector3(side * (w * 0.5f + 0.6f), 1.9f, 0f)), kb.Shared("archpost", () => Primitives.Cylinder(0.32f, 3.8f, 20)), kb.M("accent"));
                Block(kb, go, "Arch Top", new Box(new Vector3(0f, 3.9f, 0f), new Vector3(w + 2f, 0.7f, 0.7f)), "accent", 0.25f, false);
                // The arch top's face is at z -0.35 and the banner's back at -0.355, so the banner
                // sits just clear of it and is not buried.
                Block(kb, go, "Banner", new Box(new Vector3(0f, 3.9f, -0.38f), new Vector3(w, 0.45f, 0.05f)), "stripe", 0.02f, false);
                int n = 10;
                // Ten cells fill the width exactly: with w = 8 each is 0.8 wide and the first is
                // centred at -3.6. Adding row to i shifts the colours by one cell in the second
                // row.
                for (int row = 0; row < 2; row++)
                    for (int i = 0; i < n; i++)
                        Block(kb, go, "Checker", new Box(new Vector3(-w * 0.5f + w / n * (i + 0.5f), 0.02f, -0.25f + row * 0.5f), new Vector3(w / n, 0.04f, 0.5f)), (i + row) % 2 == 0 ? "stripe" : "checker", 0.01f, false);
            },
        });
        Add(new KitKind
        {
            // A teaching volume of the tutorial track (invisible): lesson 0 shows prompt N, 1 the magnet lesson,
            // 2 ends slow motion.
            Name = "lesson", Role = PieceRole.Volume,
            Build = (kb, p, go) =>
            {
                var size = new Vector3(p.F("sizeX", 6f), p.F("sizeY", 4f), p.F("sizeZ", 1f));
                // Raised by half its height so the volume stands on the piece's origin.
                go.AddComponent<BoxCollider>(b => { b.size = size; b.center = new Vector3(0f, size.y * 0.5f, 0f); b.isTrigger = true; });
                go.AddComponent<TutorialLesson>(l =>
                {
                    // Clamped before the cast so that the enum stays within 0 to 2; a lesson of 7
                    // becomes 2.
                    l.Lesson = (TutorialLesson.Lessons)Math.Clamp((int)p.Value("lesson", 0), 0, 2);
                    l.Prompt = Math.Max(0, (int)p.Value("prompt", 0));
                });
            },
        });
        Add(new KitKind
        {
            Name = "fall_detector", Role = PieceRole.Volume, DefaultTag = Tag.FALL_DETECTOR,
            Build = (kb, p, go) =>
            {
                var size = new Vector3(p.F("sizeX", 400f), p.F("sizeY", 2f), p.F("sizeZ", 600f));
                go.AddComponent<BoxCollider>(b => { b.size = size; b.isTrigger = true; });
                go.AddComponent<FallDetector>(f => f.CollisionSize = size);
                TagWith(go, TagOf(p, Tag.FALL_DETECTOR));
            },
        });
        Add(new KitKind
        {
            Name = "coin_line", Role = PieceRole.Coins, DefaultTag = Tag.PICKUP,
            Coins = p =>
            {
                int n = Math.Clamp((int)p.Value("count", 5), 1, 60);
                float sp = p.F("spacing", 1.6f), wave = p.F("wave", 0f);
                // The sway's phase is 0.8 radians per coin, not per metre, so changing the spacing
                // stretches the wave. The first coin is always on the middle line; five coins at
                // 1.6 end at z = 6.4.
                return Enumerable.Range(0, n).Select(i => new Vector3(wave * MathF.Sin(i * 0.8f), CoinHeight, i * sp)).ToList();
            },
            Build = BuildCoins,
        });
        Add(new KitKind
        {
            Name = "coin_arc", Role = PieceRole.Coins, DefaultTag = Tag.PICKUP,
            Coins = p =>
            {
                // A jump arc over the length, or with "radius" set a flat arc to one side.
                int n = Math.Clamp((int)p.Value("count", 6), 2, 60);
                float len = Len(p), h = p.F("height", 2f), r = p.F("radius", 0f);
                return Enumerable.Range(0, n).Select(i =>
                {
                    float t = i / (float)(n - 1);
                    if (r != 0f)
                    {
                        // Sweeps from -72 to 72 degrees. The middle coin stays on the centre line
                        // and the end coins lie about 0.69 r to the side, the sign of r choosing
                        // which; height is ignored here.
                        float a = (t - 0.5f) * MathF.PI * 0.8f;
                        // Dividing by the sine of 72 degrees scales z to run from exactly 0 to
                        // len.
                        return new Vector3(r * (1f - MathF.Cos(a)), CoinHeight, len * 0.5f + len * 0.5f * MathF.Sin(a) / MathF.Sin(MathF.PI * 0.4f));
                    }
                    // The parabola is 0 at both ends and peaks at h when t = 0.5; with six coins
                    // and h = 2 the highest two, at t = 0.4 and 0.6, rise 1.92.
                    return new Vector3(0f, CoinHeight + 4f * h * t * (1f - t), t * len);
                }).ToList();
            },
            Build = BuildCoins,
        });
    }

    static void BuildCoins(KitBuild kb, Piece p, GameObject go)
    {
        int pickup = Layer("Pickup");
        var mesh = kb.Shared("coin", () => Primitives.Cylinder(0.4f, 0.1f, 24));
        var rim = kb.Shared("coinrim", () => KitShapes.Ring(0.36f, 0.05f, 24, 6));
        // Positions come from the kind's own Coins function, so built coins match what other
        // readers of the table get. The piece's kind must be registered with Coins set, or this
        // throws.
        foreach (var at in Find(p.Kind)!.Coins!(p))
        {
            var coin = Child(go, "Coin", at);
            // Set before the children are made, since Child copies the parent's layer at creation.
            coin.layer = pickup;
            // The cylinder's axis is upright by default; the quarter turn stands the coin on its
            // edge.
            var model = Child(coin, "Model", Vector3.zero, Quaternion.Euler(90f, 0f, 0f));
            Visual(model, mesh, kb.M("gold"));
            var ring = Child(model, "Rim", new Vector3(0f, 0.06f, 0f));
            Visual(ring, rim, kb.M("stripe"));
            // Reaches 0.2 beyond the 0.4 disc, so a near miss still counts as contact.
            coin.AddComponent<SphereCollider>(s => { s.radius = 0.6f; s.isTrigger = true; });
            TagWith(coin, TagOf(p, Tag.PICKUP));
            coin.AddComponent<Spinner>(s => s.DegreesPerSecond = 150f);
        }
    }
}
