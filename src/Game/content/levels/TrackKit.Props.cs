using Rollout.Engine;

namespace Classic.Levels;

/// <summary>
/// The props: the tube coaster, bumpers, floor switches, and the behaviours that box stacks, buildings
/// and billboards carry (a stack frozen until the ball comes, flickering windows, boards that turn to the
/// camera).
/// </summary>
public static partial class TrackKit
{
    /// <summary>Length of the coaster's boarding and landing platforms.</summary>
    public const float CoasterDeck = 6f;

    static void AddProps()
    {
        Extend("box_stack", (kb, p, go) => go.AddComponent<BoxParent>());
        Extend("building", (kb, p, go) => LightWindows(kb, go));
        Extend("billboard", (kb, p, go) => TurnToCamera(go));

        Add(new KitKind
        {
            Name = "coaster", Role = PieceRole.Track, Still = true,
            Solids = p =>
            {
                float l = Len(p), w = Wid(p);
                var list = new List<Box>();
                foreach (float z0 in new[] { 0f, l - CoasterDeck })
                {
                    list.Add(new Box(new Vector3(0f, -SlabThickness * 0.5f, z0 + CoasterDeck * 0.5f), new Vector3(w, SlabThickness, CoasterDeck)));
                    list.AddRange(FenceBoxes(CoasterDeck, w).Select(b => new Box(b.Center + new Vector3(0f, 0f, z0), b.Size, b.Rotation)));
                }
                return list;
            },
            Exit = p => (new Vector3(0f, 0f, Len(p)), 0f),
            Middle = p => Line(Vector3.zero, new Vector3(0f, 0f, Len(p))),
            Build = BuildCoaster,
        });
        Add(new KitKind
        {
            Name = "bumper", Role = PieceRole.Obstacle, DefaultTag = Tag.CAR_JUNCTION,
            Solids = p => new() { BumperBox(p) },
            Build = (kb, p, go) =>
            {
                var box = BumperBox(p);
                var drum = Child(go, "Bumper", box.Center);
                drum.AddComponent<BoxCollider>(b => b.size = box.Size);
                Visual(drum, kb.Shared("bumper", () => Primitives.Cylinder(box.Size.x * 0.5f, box.Size.y, 24)), kb.M(p.Material ?? "rubber"));
                for (int i = -1; i <= 1; i += 2)
                    Visual(Child(drum, "Bumper Ring", new Vector3(0f, i * box.Size.y * 0.28f, 0f)), kb.Shared("bumperring", () => Primitives.Torus(box.Size.x * 0.5f, 0.08f, 24, 6)), kb.M("hazard"));
                Visual(Child(drum, "Bumper Cap", new Vector3(0f, box.Size.y * 0.5f, 0f)), kb.Shared("bumpercap", () => Primitives.Cylinder(box.Size.x * 0.32f, 0.08f, 20)), kb.M("stripe"));
                // The registry gives every CAR_JUNCTION its bouncer.
                TagWith(drum, TagOf(p, Tag.CAR_JUNCTION));
            },
        });
        Add(new KitKind
        {
            Name = "switch", Role = PieceRole.Trigger,
            Build = BuildSwitch,
        });
    }

    /// <summary>Runs <paramref name="more"/> after a kind's own recipe.</summary>
    static void Extend(string kind, Action<KitBuild, Piece, GameObject> more)
    {
        var k = kinds[kind];
        var build = k.Build;
        k.Build = (kb, p, go) => { build(kb, p, go); more(kb, p, go); };
    }

    static Box BumperBox(Piece p)
    {
        float s = p.F("size", 1.2f);
        return new Box(new Vector3(Side(p) * LaneOffset, s * 0.45f, 0f), new Vector3(s, s * 0.9f, s));
    }

    /// <summary>The lit windows of a building gather under one holder whose lights flicker.</summary>
    static void LightWindows(KitBuild kb, GameObject go)
    {
        var lit = kb.M("window");
        var holder = Child(go, "Lit Windows", Vector3.zero);
        var windows = new List<Transform>();
        for (int i = 0; i < go.transform.childCount; i++)
        {
            var c = go.transform.GetChild(i);
            if (c.name == "Window" && c.GetComponent<MeshRenderer>()?.sharedMaterial == lit) windows.Add(c);
        }
        foreach (var w in windows) w.SetParent(holder.transform, false);
        holder.AddComponent<WindowLights>();
    }

    /// <summary>A board on legs turns about its upright to face the camera; its face looks along the turner's +z.</summary>
    static void TurnToCamera(GameObject go)
    {
        var parts = Enumerable.Range(0, go.transform.childCount).Select(go.transform.GetChild).ToList();
        var turner = Child(go, "Turner", Vector3.zero);
        var face = Child(turner, "Face", Vector3.zero, Quaternion.Euler(0f, 180f, 0f));
        foreach (var t in parts) t.SetParent(face.transform, false);
        turner.AddComponent<BillBoardOnly>(b => { b.YOnly = true; b.AllowBillboard = true; });
    }

    /// <summary>The coaster's path in the piece's space: off the boarding deck, up over a swinging arc, down onto the landing deck.</summary>
    public static List<Vector3> CoasterPath(Piece p)
    {
        float l = Len(p), h = p.F("height", 7f), swing = p.F("swing", 2.5f);
        float z0 = CoasterDeck * 0.5f, z1 = l - CoasterDeck * 0.5f;
        int n = Math.Max(8, (int)MathF.Ceiling((z1 - z0) / 1.5f));
        var list = new List<Vector3>();
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n;
            // Squared sine: the car leaves and meets the decks level.
            float rise = MathF.Sin(MathF.PI * t);
            list.Add(new Vector3(swing * MathF.Sin(2f * MathF.PI * t), 0.05f + h * rise * rise, z0 + (z1 - z0) * t));
        }
        return list;
    }

    static void BuildCoaster(KitBuild kb, Piece p, GameObject go)
    {
        float l = Len(p), w = Wid(p);
        go.layer = Layer("Ground");
        var entry = Child(go, "Boarding Deck", Vector3.zero);
        Slab(kb, p, entry, CoasterDeck, w, true);
        var exit = Child(go, "Landing Deck", new Vector3(0f, 0f, l - CoasterDeck));
        Slab(kb, p, exit, CoasterDeck, w, true);

        var path = CoasterPath(p);
        const float seat = 0.55f;
        var ring = kb.Shared("tubering", () => KitShapes.Ring(1.05f, 0.09f, 28, 6));
        for (int i = 0; i < path.Count; i++)
        {
            var dir = (path[Math.Min(path.Count - 1, i + 1)] - path[Math.Max(0, i - 1)]).normalized;
            var rot = Quaternion.LookRotation(dir);
            Visual(Child(go, "Tube Ring", path[i] + Vector3.up * seat, rot * Quaternion.Euler(90f, 0f, 0f)), ring, kb.M(i % 2 == 0 ? "accent" : "stripe"));
            if (i == 0) continue;
            var a = path[i - 1];
            var seg = path[i] - a;
            var segRot = Quaternion.LookRotation(seg);
            for (int side = -1; side <= 1; side += 2)
                Block(kb, go, "Rail", new Box((a + path[i]) * 0.5f + segRot * new Vector3(side * 0.45f, -0.12f, 0f), new Vector3(0.12f, 0.12f, seg.magnitude + 0.05f), segRot), "metal", 0.03f, false);
            // Posts hold the tube up over the drop between the decks.
            if (i % 3 == 0 && path[i].y > 1f)
            {
                float top = path[i].y - 0.2f, bottom = -6f;
                Visual(Child(go, "Tube Post", new Vector3(path[i].x, (top + bottom) * 0.5f, path[i].z)), kb.Shared($"tubepost{i}", () => Primitives.Cylinder(0.14f, top - bottom, 12)), kb.M("fence"));
            }
        }

        // The car carries the seat for the ball's model and the ride's camera mount.
        var car = Child(go, "Coaster Car", path[0]);
        Block(kb, car, "Cart", new Box(new Vector3(0f, 0.05f, 0f), new Vector3(1.1f, 0.3f, 1.5f)), p.Material ?? "car", 0.12f, false);
        var seatAt = Child(car, "Seat", new Vector3(0f, seat, 0f));
        // The camera rides behind and above the car, level: it turns with the path but does not pitch with it.
        var upright = Child(car, "Upright", Vector3.zero);
        var mount = Child(upright, "Camera Mount", new Vector3(0f, 4.5f, -8f), Quaternion.Euler(24f, 0f, 0f));
        var land = Child(go, "Land", new Vector3(0f, 0.6f, l - CoasterDeck * 0.5f + 1f));
        var carRun = car.AddComponent<CoasterCar>(c => { c.Path.AddRange(path); c.Duration = p.F("duration", 4f); c.Upright = upright.transform; });
        var tube = go.AddComponent<TubeTrack>(t => { t.PlayerParent = seatAt.transform; t.PlayerLandPos = land.transform; t.CameraPos = mount.transform; });

        // The wiring a designer makes: the gate seats the ball, the seated ball sets the car off, the car's
        // arrival lands the ball, and after the landing the coaster is ready for the next ride.
        var gate = Child(go, "Gate", new Vector3(0f, 0.6f, CoasterDeck * 0.5f));
        gate.AddComponent<SphereCollider>(s => { s.radius = w * 0.5f + 0.2f; s.isTrigger = true; });
        var detector = gate.AddComponent<PlayerDetector>(d => d.DetectionRange = w * 0.5f + 0.2f);
        detector.OnPlayerEnter.AddListener(() => { if (tube.enabled && !tube.Riding) tube.RideOnCoaster(); });
        tube.OnRide.AddListener(carRun.Play);
        carRun.OnArrived.AddListener(tube.LandFromCoaster);
        tube.OnLand.AddListener(() => { carRun.Rewind(); tube.enabled = true; });
    }

    /// <summary>
    /// A floor switch. Child pieces with value "switch" 1 appear when it is pressed, those with -1 go;
    /// "toggle" 1 flips them on every press (and with "exit" 1 back when the ball rolls off); "delay" above
    /// 0 fires it by itself that many seconds after the level starts instead.
    /// </summary>
    static void BuildSwitch(KitBuild kb, Piece p, GameObject go)
    {
        float w = Wid(p);
        Block(kb, go, "Switch Base", new Box(new Vector3(0f, 0.03f, 0f), new Vector3(2f, 0.06f, 1.4f)), "fence", 0.03f, false);
        var button = Block(kb, go, "Switch Button", new Box(new Vector3(0f, 0.09f, 0f), new Vector3(1.4f, 0.08f, 0.9f)), p.Material ?? "hazard", 0.04f, false);
        go.AddComponent<BoxCollider>(b => { b.size = new Vector3(w, 2f, 1.6f); b.center = new Vector3(0f, 1f, 0f); b.isTrigger = true; });
        float delay = p.F("delay", 0f);
        var trigger = go.AddComponent<TriggerActive>(t =>
        {
            t.TriggerOrDelay = delay <= 0f;
            t.delayTime = delay;
            t.Toggle = p.Value("toggle", 0) != 0;
            t._useOnExit = p.Value("exit", 0) != 0;
        });
        // The button sinks when the switch acts.
        trigger.OnSwitched.AddListener(() => { if (button) button.transform.TweenLocalPositionY(0.04f, 0.15f); });
        int first = go.transform.childCount;
        var marks = (p.Children ?? new()).Select(c => (int)Math.Sign(c.Value("switch", 0))).ToList();
        go.AddComponent<SwitchTargets>(s => { s.First = first; s.Marks = marks; s.Switch = trigger; });
    }

    /// <summary>
    /// Hands a switch its child pieces (built after the switch's own parts) on its first frame, when the
    /// level's tree stands however it was built.
    /// </summary>
    sealed class SwitchTargets : Behaviour
    {
        public int First;
        public List<int> Marks = new();
        public TriggerActive? Switch;

        protected override void Start()
        {
            if (Switch is null) return;
            for (int i = 0; i < Marks.Count && First + i < transform.childCount; i++)
            {
                var target = transform.GetChild(First + i).gameObject;
                if (Marks[i] > 0) { Switch.toActivate.Add(target); target.SetActive(false); }
                else if (Marks[i] < 0) Switch.toDisable.Add(target);
            }
        }
    }
}
