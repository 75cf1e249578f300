namespace Rollout.Engine;

/// <summary>The game's shared random source; seedable so tests and bots can replay a run.</summary>
public static class Random
{
    static System.Random rng = new();

    public static void InitState(int seed) => rng = new System.Random(seed);

    /// <summary>A float in [min, max] (both ends inclusive).</summary>
    public static float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);

    /// <summary>An int in [min, max) (max exclusive); returns min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    public static float value => (float)rng.NextDouble();

    public static Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.sqrMagnitude <= 1f) return v;
            }
        }
    }

    public static Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.sqrMagnitude <= 1f) return v;
            }
        }
    }

    public static Vector3 onUnitSphere => insideUnitSphere.normalized is var n && n.sqrMagnitude > 0f ? n : Vector3.up;
}
