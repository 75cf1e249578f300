using Rollout.Engine;

namespace Classic;

/// <summary>
/// A car running once along a path of points (in its parent's space) at an even speed, facing along the
/// path, and saying when it has arrived. The coaster's seat and camera mount ride on it.
/// </summary>
public class CoasterCar : Behaviour
{
    public readonly List<Vector3> Path = new();
    public float Duration = 4f;
    public readonly GameEvent OnArrived = new();
    /// <summary>A node that rides along turned only about the vertical (a camera mount that must not pitch with the car).</summary>
    public Transform? Upright;

    float[] lengths = Array.Empty<float>();
    float total, elapsed;
    bool running;

    public bool Running => running;

    protected override void Awake()
    {
        Measure();
        Place(0f);
    }

    void Measure()
    {
        lengths = new float[Path.Count];
        total = 0f;
        for (int i = 1; i < Path.Count; i++)
        {
            total += (Path[i] - Path[i - 1]).magnitude;
            lengths[i] = total;
        }
    }

    /// <summary>Starts the run from the first point.</summary>
    public void Play()
    {
        if (Path.Count < 2) { OnArrived.Invoke(); return; }
        elapsed = 0f;
        running = true;
        Place(0f);
    }

    /// <summary>Back to the first point, stopped (ready for the next ride).</summary>
    public void Rewind()
    {
        running = false;
        elapsed = 0f;
        Place(0f);
    }

    protected override void Update()
    {
        if (!running) return;
        elapsed += Time.deltaTime;
        float t = Duration > 0f ? Mathf.Clamp01(elapsed / Duration) : 1f;
        Place(t);
        if (t < 1f) return;
        running = false;
        OnArrived.Invoke();
    }

    void Place(float t)
    {
        if (Path.Count == 0) return;
        if (Path.Count == 1 || total <= 0f) { transform.localPosition = Path[0]; return; }
        float at = t * total;
        int i = 1;
        while (i < Path.Count - 1 && lengths[i] < at) i++;
        float seg = lengths[i] - lengths[i - 1];
        float u = seg > 0f ? (at - lengths[i - 1]) / seg : 1f;
        transform.localPosition = Vector3.Lerp(Path[i - 1], Path[i], u);
        var dir = Path[i] - Path[i - 1];
        if (dir.sqrMagnitude > 1e-6f) transform.localRotation = Quaternion.LookRotation(dir);
        if (Upright is not null && Upright)
        {
            var world = transform.parent is { } parent ? parent.TransformDirection(dir) : dir;
            world.y = 0f;
            if (world.sqrMagnitude > 1e-6f) Upright.rotation = Quaternion.LookRotation(world);
        }
    }
}
