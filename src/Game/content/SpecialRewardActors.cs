/*
 * Builds the four actors from primitive meshes and wires them to a SpecialRewards object. Build
 * hangs a scaled root under the camera, and each actor's own method adds its parts, a coin and one
 * move tween that waits to be started. Build then finds that tween by its id, attaches the
 * completion and tap handlers, deactivates the actor and finally hands the array to the rewards.
 * The link rests on two shared orders: an actor's array index must match its entry in
 * rewards.TweenNames, and SIDE_ACTOR must be the index of the side jester.
 */
using Rollout.Engine;

namespace Classic.Content;

/// <summary>
/// The special reward's four actors as small procedural models, hung in front of the main camera so they
/// cross or peek into the menu whatever level is behind: a snail crawling across, a monkey peeking up from
/// the bottom corner, a jester leaning in from the side (its tween on a child, sent back later) and a
/// jester crossing on a unicycle. Each carries a spinning coin that says what tapping it is worth.
/// </summary>
public static class SpecialRewardActors
{
    /// <summary>Distance in front of the camera the actors move at.</summary>
    public const float Depth = 6f;

    /// <summary>
    /// Each call makes a new material and the name is only a label: the snail's "eye" and the
    /// monkey's "eye" are separate objects, so recolouring one leaves the other alone.
    /// </summary>
    static Material Mat(string name, Color color, float gloss = 0.35f)
    {
        var m = new Material { name = name, color = color };
        m.SetFloat("_Glossiness", gloss);
        return m;
    }

    static readonly Color Gold = Color.FromBytes(255, 196, 46);

    /// <summary>
    /// Places the part in its parent's local space. The optional scale and rotation are nullable
    /// because a struct such as Vector3.one can't be a default argument; null means unit scale and
    /// no rotation.
    /// </summary>
    static GameObject Part(Transform parent, string name, Mesh mesh, Material mat, Vector3 at, Vector3? scale = null, Quaternion? rot = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        go.transform.localRotation = rot ?? Quaternion.identity;
        go.transform.localScale = scale ?? Vector3.one;
        go.AddComponent<MeshFilter>(f => f.sharedMesh = mesh);
        go.AddComponent<MeshRenderer>(r => r.sharedMaterial = mat);
        return go;
    }

    /// <summary>
    /// Adds the move that brings an actor on. The target is a local position under the host's
    /// parent, so it must be given in the same space as the host's starting position. Autoplay is
    /// off, and the id is the key Build searches by, so renaming it here means changing
    /// rewards.TweenNames too.
    /// </summary>
    static TweenAnimation Tween(GameObject host, string id, Vector3 to, float duration, Ease ease, int loops = 1, LoopType loopType = LoopType.Restart)
        => host.AddComponent<TweenAnimation>(a =>
        {
            a.animationType = TweenAnimationType.LocalMove;
            a.endValue = to;
            a.duration = duration;
            a.ease = ease;
            a.loops = loops;
            a.loopType = loopType;
            a.id = id;
            a.autoPlay = false;
        });

    /// <summary>A gold coin standing on its edge above the actor, turning.</summary>
    static void RewardCoin(Transform parent, Vector3 at)
    {
        // The quarter turn about x tips the cylinder's flat faces toward the viewer, so the coin
        // stands on its edge.
        var coin = Part(parent, "Reward Coin", Primitives.Cylinder(0.28f, 0.07f, 32), Mat("coin", Gold, 0.8f), at, rot: Quaternion.Euler(90f, 0f, 0f));
        var spin = new GameObject("Spin");
        spin.transform.SetParent(parent, false);
        spin.transform.localPosition = at;
        // The coin keeps its tilt while the upright pivot above it turns about y; spinning the
        // tilted coin itself would mix the two rotations. Its position is then cleared because the
        // pivot already carries the offset: left alone, the snail's coin would sit at 1.9 instead
        // of 0.95.
        coin.transform.SetParent(spin.transform, false);
        coin.transform.localPosition = Vector3.zero;
        spin.AddComponent<TweenAnimation>(a =>
        {
            a.animationType = TweenAnimationType.LocalRotate;
            a.endValue = new Vector3(0f, 360f, 0f);
            a.rotateMode = RotateMode.Beyond360;
            a.duration = 1.6f;
            a.ease = Ease.Linear;
            a.loops = -1;
            a.id = "Coin Spin";
        });
    }

    /// <summary>Builds the actors under <paramref name="camera"/>, inactive, in turn order, with their taps wired to <paramref name="rewards"/>.</summary>
    public static GameObject[] Build(Transform camera, SpecialRewards rewards)
    {
        var root = new GameObject("Special Reward Actors");
        root.transform.SetParent(camera, false);
        // Shrinks width and height but leaves z at 1, so Depth stays a true distance from the
        // camera. A local x of 3.4 becomes 2.89 in camera space.
        root.transform.localScale = new Vector3(0.85f, 0.85f, 1f);
        // This order is the index used for TweenNames, SIDE_ACTOR and rewards.Actors, so a new or
        // moved actor needs all of them changed together.
        var actors = new[] { Snail(root.transform), Monkey(root.transform), SideJester(root.transform), CycleJester(root.transform) };
        for (int i = 0; i < actors.Length; i++)
        {
            // The side jester's tween sits on its GFX child, which must therefore remain the first
            // child; the others carry theirs on the actor itself.
            var host = i == SpecialRewards.SIDE_ACTOR ? actors[i].transform.GetChild(0).gameObject : actors[i];
            // First throws if no tween on the host has the expected id, so a mismatched name fails
            // here while building rather than later when the actor's turn comes.
            var tween = host.GetComponents<TweenAnimation>().First(t => t.id == rewards.TweenNames[i]);
            // The side jester's lean-in is only half its visit, so its end calls the return step
            // instead of setting the completed flag as the other three do.
            if (i == SpecialRewards.SIDE_ACTOR) tween.onComplete.AddListener(rewards.SideJockerBackAnim);
            else tween.onComplete.AddListener(() => rewards.RewardedAdAnimCompleted = true);
            // The tap target goes on the tweened object, so it travels with the visible model.
            host.AddComponent<ActorTap>(t => t.Radius = 0.75f).Tapped.AddListener(rewards.AdClick);
            actors[i].SetActive(false);
        }
        // Handed over last, once each actor is wired and inactive.
        rewards.Actors = actors;
        return actors;
    }

    /// <summary>
    /// Crosses left to right, from x -3.4 to 3.4 in 9 seconds at constant speed, about 0.76 units a
    /// second before the root's scale. The start and end share y and Depth, so the path is level.
    /// </summary>
    static GameObject Snail(Transform root)
    {
        var snail = new GameObject("Snail");
        snail.transform.SetParent(root, false);
        snail.transform.localPosition = new Vector3(-3.4f, -0.35f, Depth);
        snail.transform.localRotation = Quaternion.Euler(0f, 15f, 0f);
        var skin = Mat("snail skin", Color.FromBytes(156, 214, 96));
        var shell = Mat("snail shell", Color.FromBytes(214, 122, 64), 0.55f);
        var stripe = Mat("snail stripe", Color.FromBytes(255, 214, 140));
        var eye = Mat("eye", Color.FromBytes(30, 30, 40), 0.8f);
        Part(snail.transform, "Foot", Primitives.RoundedBox(new Vector3(1.3f, 0.26f, 0.42f), 0.12f), skin, new Vector3(0f, -0.32f, 0f));
        Part(snail.transform, "Neck", Primitives.Sphere(0.24f, 20, 12), skin, new Vector3(0.55f, -0.08f, 0f), new Vector3(1f, 1.3f, 1f));
        Part(snail.transform, "Shell", Primitives.Sphere(0.45f, 28, 16), shell, new Vector3(-0.12f, 0.12f, 0f), new Vector3(1f, 1f, 0.75f));
        // Negative z is the side facing the camera, so the spiral lies on the visible face of the
        // shell; the core sits slightly nearer still.
        Part(snail.transform, "Spiral", Primitives.Torus(0.26f, 0.06f, 32, 10), stripe, new Vector3(-0.12f, 0.12f, -0.33f), rot: Quaternion.Euler(90f, 0f, 0f));
        Part(snail.transform, "Spiral Core", Primitives.Torus(0.11f, 0.05f, 24, 8), stripe, new Vector3(-0.12f, 0.12f, -0.35f), rot: Quaternion.Euler(90f, 0f, 0f));
        for (int s = -1; s <= 1; s += 2)
        {
            Part(snail.transform, "Stalk", Primitives.Cylinder(0.03f, 0.4f, 8), skin, new Vector3(0.66f, 0.26f, s * 0.08f), rot: Quaternion.Euler(s * 12f, 0f, -20f));
            Part(snail.transform, "Eye", Primitives.Sphere(0.07f, 12, 8), eye, new Vector3(0.73f, 0.46f, s * 0.12f));
        }
        RewardCoin(snail.transform, new Vector3(0f, 0.95f, 0f));
        Tween(snail, "Snail", new Vector3(3.4f, -0.35f, Depth), 9f, Ease.Linear);
        return snail;
    }

    /// <summary>
    /// Starts at x 3.2, moves in to 1.75 and returns. The two yoyo loops of 2.2 seconds make one
    /// visit of 4.4 seconds, which ends where it began.
    /// </summary>
    static GameObject Monkey(Transform root)
    {
        var monkey = new GameObject("Monkey");
        monkey.transform.SetParent(root, false);
        monkey.transform.localPosition = new Vector3(3.2f, -0.5f, Depth);
        monkey.transform.localRotation = Quaternion.Euler(0f, 25f, 22f);
        var fur = Mat("monkey fur", Color.FromBytes(140, 86, 52));
        var face = Mat("monkey face", Color.FromBytes(240, 200, 160));
        var eye = Mat("eye", Color.FromBytes(30, 30, 40), 0.8f);
        Part(monkey.transform, "Body", Primitives.Sphere(0.55f, 24, 14), fur, new Vector3(0f, -0.7f, 0f), new Vector3(1f, 1.2f, 0.9f));
        Part(monkey.transform, "Head", Primitives.Sphere(0.5f, 28, 16), fur, Vector3.zero);
        Part(monkey.transform, "Face", Primitives.Sphere(0.36f, 24, 14), face, new Vector3(0f, -0.08f, -0.24f), new Vector3(1.1f, 0.9f, 0.7f));
        for (int s = -1; s <= 1; s += 2)
        {
            Part(monkey.transform, "Ear", Primitives.Sphere(0.18f, 16, 10), fur, new Vector3(s * 0.5f, 0.08f, 0f), new Vector3(0.6f, 1f, 1f));
            Part(monkey.transform, "Ear Inside", Primitives.Sphere(0.11f, 12, 8), face, new Vector3(s * 0.55f, 0.08f, -0.05f), new Vector3(0.5f, 1f, 1f));
            Part(monkey.transform, "Eye", Primitives.Sphere(0.07f, 12, 8), eye, new Vector3(s * 0.15f, 0.08f, -0.45f));
            Part(monkey.transform, "Hand", Primitives.Sphere(0.16f, 14, 8), fur, new Vector3(s * 0.55f, -0.45f, -0.2f));
        }
        Part(monkey.transform, "Mouth", Primitives.Torus(0.1f, 0.025f, 20, 6), eye, new Vector3(0f, -0.26f, -0.48f), new Vector3(1f, 0.5f, 1f));
        RewardCoin(monkey.transform, new Vector3(0f, 0.85f, 0f));
        // In from behind the right edge, a look around, and back out.
        Tween(monkey, "Monkey", new Vector3(1.75f, -0.5f, Depth), 2.2f, Ease.OutBack, 2, LoopType.Yoyo);
        return monkey;
    }

    /// <summary>
    /// Shared figure for both jesters, facing negative z and left at its parent's origin; the
    /// caller sets its position and tilt through the returned transform.
    /// </summary>
    static Transform Jester(Transform parent, string name, Color suit, Color trim)
    {
        var j = new GameObject(name).transform;
        j.SetParent(parent, false);
        var body = Mat(name + " suit", suit);
        var accent = Mat(name + " trim", trim);
        var skin = Mat("skin", Color.FromBytes(250, 214, 180));
        var bell = Mat("bell", Gold, 0.8f);
        var eye = Mat("eye", Color.FromBytes(30, 30, 40), 0.8f);
        Part(j, "Body", Primitives.Cone(0.45f, 1.1f, 24), body, new Vector3(0f, -0.85f, 0f));
        Part(j, "Collar", Primitives.Torus(0.24f, 0.08f, 24, 8), accent, new Vector3(0f, -0.25f, 0f));
        Part(j, "Head", Primitives.Sphere(0.3f, 24, 14), skin, new Vector3(0f, 0.05f, 0f));
        Part(j, "Nose", Primitives.Sphere(0.07f, 12, 8), Mat("nose", Color.FromBytes(230, 60, 60)), new Vector3(0f, 0.02f, -0.3f));
        for (int s = -1; s <= 1; s += 2)
        {
            Part(j, "Eye", Primitives.Sphere(0.045f, 10, 6), eye, new Vector3(s * 0.1f, 0.12f, -0.26f));
            // The sign flips the lean so each horn tips outward: s = 1 gives -50 degrees, toward
            // positive x. The bell's offsets are matched to the horn's tip, so changing the angle
            // or length means moving the bell as well.
            Part(j, "Hat Horn", Primitives.Cone(0.14f, 0.55f, 16), s < 0 ? body : accent, new Vector3(s * 0.2f, 0.45f, 0f), rot: Quaternion.Euler(0f, 0f, -s * 50f));
            Part(j, "Bell", Primitives.Sphere(0.07f, 12, 8), bell, new Vector3(s * 0.48f, 0.63f, 0f));
        }
        return j;
    }

    /// <summary>
    /// The outer object fixes the place at x -2.2 and GFX slides inside it from -1.6 to 0.9, so the
    /// jester goes from -3.8 to -1.3 under the root.
    /// </summary>
    static GameObject SideJester(Transform root)
    {
        var side = new GameObject("Side Jocker");
        side.transform.SetParent(root, false);
        side.transform.localPosition = new Vector3(-2.2f, -0.2f, Depth);
        var gfx = new GameObject("GFX");
        gfx.transform.SetParent(side.transform, false);
        gfx.transform.localPosition = new Vector3(-1.6f, 0f, 0f);
        var jester = Jester(gfx.transform, "Jester", Color.FromBytes(128, 84, 214), Color.FromBytes(255, 196, 46));
        // Only the figure is tilted, not GFX, so the coin beside it stays upright.
        jester.localRotation = Quaternion.Euler(0f, -25f, -18f);
        RewardCoin(gfx.transform, new Vector3(0.35f, 1.15f, 0f));
        // Leans in from the left edge; the rewards send it back after its stay.
        Tween(gfx, "Side Jocker", new Vector3(0.9f, 0f, 0f), 0.9f, Ease.OutBack);
        return side;
    }

    /// <summary>
    /// Crosses right to left, against the snail's direction, easing at both ends of its 7 seconds.
    /// </summary>
    static GameObject CycleJester(Transform root)
    {
        var cycle = new GameObject("Cycle Jocker");
        cycle.transform.SetParent(root, false);
        cycle.transform.localPosition = new Vector3(3.4f, -0.1f, Depth);
        var rider = Jester(cycle.transform, "Rider", Color.FromBytes(56, 168, 120), Color.FromBytes(255, 112, 110));
        rider.localPosition = new Vector3(0f, 0.35f, 0f);
        rider.localRotation = Quaternion.Euler(0f, 20f, 0f);
        var metal = Mat("metal", Color.FromBytes(200, 204, 216), 0.8f);
        var tyre = Mat("tyre", Color.FromBytes(40, 40, 52), 0.2f);
        Part(cycle.transform, "Seat Post", Primitives.Cylinder(0.04f, 0.6f, 8), metal, new Vector3(0f, -0.8f, 0f));
        // A separate pivot lets tyre and spokes turn together while the rider and seat post stay
        // still.
        var wheel = new GameObject("Wheel");
        wheel.transform.SetParent(cycle.transform, false);
        wheel.transform.localPosition = new Vector3(0f, -1.2f, 0f);
        Part(wheel.transform, "Tyre", Primitives.Torus(0.34f, 0.06f, 32, 10), tyre, Vector3.zero, rot: Quaternion.Euler(90f, 0f, 0f));
        // Each spoke runs through the hub across the wheel, so three at 0, 60 and 120 degrees look
        // like six.
        for (int k = 0; k < 3; k++)
            Part(wheel.transform, "Spoke", Primitives.Cylinder(0.02f, 0.66f, 6), metal, Vector3.zero, rot: Quaternion.Euler(0f, 0f, k * 60f));
        wheel.AddComponent<TweenAnimation>(a =>
        {
            a.animationType = TweenAnimationType.LocalRotate;
            // A positive turn about z is anticlockwise as the camera sees it, which matches
            // rolling to the left; reversing the crossing means reversing this sign.
            a.endValue = new Vector3(0f, 0f, 360f);
            a.rotateMode = RotateMode.Beyond360;
            a.duration = 0.9f;
            a.ease = Ease.Linear;
            a.loops = -1;
            a.id = "Wheel";
        });
        RewardCoin(cycle.transform, new Vector3(0f, 1.25f, 0f));
        Tween(cycle, "Cycle Jocker", new Vector3(-3.4f, -0.1f, Depth), 7f, Ease.InOutSine);
        return cycle;
    }
}
