using Classic.Content;
using Rollout.Engine;

namespace Classic.Levels;

public static partial class TrackKit
{
    /// <summary>
    /// The sky-cube surfaces of the three portal kinds, one shared material each: setting a portal's
    /// surface sets every portal of its kind (they all lead to the same place at a time).
    /// </summary>
    public static readonly Material SkyboxPortalSurface = Surface("Skybox Portal Surface"),
        MiniPortalSurface = Surface("Mini Portal Surface"),
        EndPortalSurface = Surface("End Portal Surface");

    static Material Surface(string name)
    {
        var m = new Material(Material.SkyCubemapShader) { name = name };
        m.SetColor(PortalSurface.TINT, Color.white);
        m.SetFloat(PortalSurface.EXPOSURE, 1f);
        return m;
    }

    /// <summary>Ring radius of a portal standing on the track; its foot sits just under the surface.</summary>
    public const float PortalRadius = 2.4f, PortalCentre = 2.2f;

    static void AddPortals()
    {
        Add(Portal("skybox_portal", Tag.SKYBOX_PORTAL, "portal", SkyboxPortalSurface, (kb, ring) =>
        {
            // Sparkles round the ring, lit only when the portal leads to a night.
            var sparkles = Child(ring, "Night Sparkles", Vector3.zero);
            var dot = kb.Shared("sparkle", () => Primitives.Sphere(0.14f, 8, 6));
            for (int i = 0; i < 10; i++)
            {
                float a = i * MathF.PI * 2f / 10f;
                Visual(Child(sparkles, "Sparkle", new Vector3(MathF.Cos(a) * (PortalRadius + 0.55f), MathF.Sin(a) * (PortalRadius + 0.55f), 0f)), dot, kb.M("window"));
            }
            sparkles.SetActive(false);
            ring.AddComponent<SkyboxPortal>(s => s.nightMode = new[] { sparkles });
        }));
        Add(Portal("mini_portal", Tag.MINI_LEVEL_PORTAL, "accent", MiniPortalSurface, (kb, ring) =>
        {
            // A board above the ring shows the picture of where the trip goes.
            var frame = Child(ring, "Picture Frame", new Vector3(0f, PortalRadius + 1.25f, 0.02f));
            Visual(frame, kb.Rounded(new Vector3(3.3f, 1.75f, 0.12f), 0.1f), kb.M("fence"));
            var board = Child(ring, "Picture", new Vector3(0f, PortalRadius + 1.25f, -0.06f));
            var picture = new Material(Material.UnlitShader) { name = "Portal Picture" };
            Visual(board, kb.Shared("portalpicture", () => Primitives.Quad(3f, 1.5f)), picture);
            ring.AddComponent<MiniGameSkyboxPortal>(m =>
            {
                m.childspriteRenderer = board.GetComponent<MeshRenderer>();
                m.SelectedSkybox = NatureLooks.MiniPortalSurface();
            });
        }));
        Add(Portal("end_portal", Tag.MINI_LEVEL_END_PORTAL, "pad", EndPortalSurface, (kb, ring) => ring.AddComponent<SkyboxEndPortal>()));
        Add(new KitKind
        {
            Name = "nature_spot", Role = PieceRole.Spot, DefaultTag = Tag.NATURE_MODE,
            Build = (kb, p, go) =>
            {
                // Street lamps along both sides of a stretch of track; their lights burn only at night.
                float length = Len(p), w = Wid(p);
                int n = Math.Max(2, (int)(length / 6f) + 1);
                var lights = new List<GameObject>();
                var pole = kb.Shared("lamppole", () => Primitives.Cylinder(0.13f, 4.4f, 10));
                var bulb = kb.Shared("lampbulb", () => Primitives.Sphere(0.36f, 12, 8));
                for (int i = 0; i < n; i++)
                    for (int side = -1; side <= 1; side += 2)
                    {
                        float z = n == 1 ? 0f : length * i / (n - 1);
                        var lamp = Child(go, "Lamp", new Vector3(side * (w * 0.5f + 0.55f), 0f, z));
                        Visual(Child(lamp, "Pole", new Vector3(0f, 1.6f, 0f)), pole, kb.M("metal"));
                        Block(kb, lamp, "Arm", new Box(new Vector3(-side * 0.35f, 3.75f, 0f), new Vector3(0.8f, 0.12f, 0.14f)), "metal", 0.04f, false);
                        Visual(Child(lamp, "Shade", new Vector3(-side * 0.7f, 3.7f, 0f)), bulb, kb.M("metal"));
                        var lit = Child(lamp, "Light", new Vector3(-side * 0.7f, 3.5f, 0f));
                        Visual(lit, bulb, kb.M("window"));
                        lit.transform.localScale = new Vector3(1.2f, 0.8f, 1.2f);
                        lit.SetActive(false);
                        lights.Add(lit);
                    }
                go.AddComponent<Day_Night>(d => d.nightMode = lights.ToArray());
                TagWith(go, TagOf(p, Tag.NATURE_MODE));
            },
        });
    }

    static KitKind Portal(string name, Tag tag, string material, Material surface, Action<KitBuild, GameObject> extra) => new()
    {
        Name = name, Role = PieceRole.Spot, DefaultTag = tag,
        Build = (kb, p, go) =>
        {
            // The tagged ring stands in a holder on the track (closing a mini-level portal hides the
            // holder); its foot dips under the surface so the ball rolls straight through.
            var ring = Child(go, "Portal", new Vector3(0f, PortalCentre, 0f));
            Visual(Child(ring, "Ring", Vector3.zero, Quaternion.Euler(90f, 0f, 0f)), kb.Shared("portalring", () => Primitives.Torus(PortalRadius, 0.28f, 48, 10)), kb.M(material));
            Visual(Child(ring, "Surface", Vector3.zero, Quaternion.Euler(90f, 0f, 0f)), kb.Shared("portalsurface", () => Primitives.Cylinder(PortalRadius - 0.2f, 0.04f, 40)), surface);
            ring.AddComponent<BoxCollider>(b => { b.size = new Vector3(PortalRadius * 1.8f, PortalCentre * 2f, 0.8f); b.isTrigger = true; });
            TagWith(ring, TagOf(p, tag));
            extra(kb, ring);
        },
    };
}
