using Rollout.Engine;

namespace Classic.Levels;

public static partial class TrackKit
{
    static void AddSpots()
    {
        AddJetpackSpot();
        Add(new KitKind
        {
            Name = "tornado_spot", Role = PieceRole.Spot, DefaultTag = Tag.TORNADO,
            Build = (kb, p, go) =>
            {
                var funnel = Child(go, "Funnel", Vector3.zero);
                funnel.AddComponent<Spinner>(s => s.DegreesPerSecond = 200f);
                for (int i = 0; i < 6; i++)
                    Visual(Child(funnel, "Ring", new Vector3(MathF.Sin(i) * 0.2f, 0.4f + i * 0.8f, 0f)), kb.Shared("tring" + i, () => Primitives.Torus(0.4f + i * 0.35f, 0.12f, 32, 6)), kb.M(i % 2 == 0 ? "cloud" : "metal"));
                go.AddComponent<BoxCollider>(b => { b.size = new Vector3(3f, 5f, 3f); b.center = new Vector3(0f, 2.5f, 0f); b.isTrigger = true; });
                TagWith(go, TagOf(p, Tag.TORNADO));
                go.AddComponent<Tornado>();   // the ball coming in shows the offer
            },
        });
        AddPortals();
    }

    static void AddDecor()
    {
        Add(new KitKind
        {
            Name = "building", Role = PieceRole.Decor,
            Build = (kb, p, go) =>
            {
                float w = p.F("width", 8f), d = p.F("depth", 8f), h = p.F("height", 20f);
                string body = p.Material ?? (p.Value("alt", 0) != 0 ? "buildingAlt" : "building");
                Block(kb, go, "Tower", new Box(new Vector3(0f, h * 0.5f, 0f), new Vector3(w, h, d)), body, 0.6f, false);
                Block(kb, go, "Roof", new Box(new Vector3(0f, h + 0.3f, 0f), new Vector3(w * 0.8f, 0.6f, d * 0.8f)), "fence", 0.25f, false);
                // Lit windows on the two faces that look at the track.
                int cols = Math.Max(1, (int)(w / 2.2f)), rows = Math.Max(1, (int)(h / 3f));
                // Plain boxes: a building has hundreds of panes, and their 5 cm rounding (384 vertices a pane)
                // is under a pixel from where the track passes.
                var win = kb.Shared("windowpane", () => Primitives.Box(new Vector3(1.1f, 1.4f, 0.12f)));
                var winSide = kb.Shared("windowpaneside", () => Primitives.Box(new Vector3(0.12f, 1.4f, 1.1f)));
                var rng = new System.Random((int)(p.Value("seed", 1) * 7919));
                for (int r = 0; r < rows; r++)
                    for (int c = 0; c < cols; c++)
                    {
                        bool lit = rng.NextDouble() < 0.7;
                        float x = -w * 0.5f + w / cols * (c + 0.5f), y = 2f + r * 3f;
                        if (y > h - 1f) continue;
                        Visual(Child(go, "Window", new Vector3(x, y, -d * 0.5f - 0.03f)), win, kb.M(lit ? "window" : "fence"));
                        float z = -d * 0.5f + d / cols * (c + 0.5f);
                        Visual(Child(go, "Window", new Vector3(-w * 0.5f - 0.03f, y, z)), winSide, kb.M(lit ? "window" : "fence"));
                        Visual(Child(go, "Window", new Vector3(w * 0.5f + 0.03f, y, z)), winSide, kb.M(!lit ? "window" : "fence"));
                    }
            },
        });
        Add(new KitKind
        {
            Name = "tree", Role = PieceRole.Decor,
            Build = (kb, p, go) =>
            {
                float s = p.F("size", 1f);
                Visual(Child(go, "Trunk", new Vector3(0f, 1f * s, 0f)), kb.Shared("trunk", () => Primitives.Cylinder(0.25f, 2f, 12)), kb.M("trunk"));
                var crown = kb.Shared("crown", () => Primitives.Sphere(1f, 16, 10));
                for (int i = 0; i < 3; i++)
                {
                    var ball = Child(go, "Crown", new Vector3((i - 1) * 0.5f * s, (2.4f + (i == 1 ? 0.7f : 0f)) * s, (i == 1 ? 0f : 0.2f) * s));
                    ball.transform.localScale = Vector3.one * (i == 1 ? 1.3f : 0.95f) * s;
                    Visual(ball, crown, kb.M("leaf"));
                }
                go.transform.localScale = Vector3.one * s;
            },
        });
        Add(new KitKind
        {
            Name = "cloud", Role = PieceRole.Decor,
            Build = (kb, p, go) =>
            {
                var puff = kb.Shared("puff", () => Primitives.Sphere(1f, 14, 8));
                float s = p.F("size", 3f);
                for (int i = 0; i < 4; i++)
                {
                    var c = Child(go, "Puff", new Vector3((i - 1.5f) * s * 0.7f, (i % 2) * s * 0.3f, 0f));
                    c.transform.localScale = new Vector3(s, s * 0.7f, s * 0.8f) * (i is 1 or 2 ? 1.1f : 0.8f);
                    Visual(c, puff, kb.M("cloud"));
                }
            },
        });
        Add(new KitKind
        {
            Name = "billboard", Role = PieceRole.Decor,
            Build = (kb, p, go) =>
            {
                float w = p.F("width", 7f);
                for (int side = -1; side <= 1; side += 2)
                    Visual(Child(go, "Leg", new Vector3(side * w * 0.35f, 2.5f, 0f)), kb.Shared("bleg", () => Primitives.Cylinder(0.2f, 5f, 12)), kb.M("metal"));
                Block(kb, go, "Board", new Box(new Vector3(0f, 6.5f, 0f), new Vector3(w, 3.4f, 0.4f)), "sign", 0.2f, false);
                Block(kb, go, "Frame", new Box(new Vector3(0f, 6.5f, 0.05f), new Vector3(w + 0.4f, 3.8f, 0.3f)), "stripe", 0.15f, false);
                // A big coin and two bars read as an advert from the track.
                Visual(Child(go, "Badge", new Vector3(-w * 0.28f, 6.5f, -0.25f), Quaternion.Euler(90f, 0f, 0f)), kb.Shared("badge", () => Primitives.Cylinder(1.1f, 0.1f, 28)), kb.M("gold"));
                Block(kb, go, "Bar", new Box(new Vector3(w * 0.15f, 7.1f, -0.22f), new Vector3(w * 0.45f, 0.6f, 0.05f)), "signText", 0.05f, false);
                Block(kb, go, "Bar", new Box(new Vector3(w * 0.1f, 6f, -0.22f), new Vector3(w * 0.35f, 0.4f, 0.05f)), "accent", 0.05f, false);
            },
        });
    }
}
