using Rollout.Engine;

namespace Classic.Levels;

/// <summary>Turns its object about the world up axis at a steady rate (coins, lifts, spinning hurdles).</summary>
public sealed class Spinner : Behaviour
{
    public float DegreesPerSecond = 90f;
    protected override void Update() => transform.Rotate(0f, DegreesPerSecond * Time.deltaTime, 0f, Space.World);
}

/// <summary>Swings its object about its local x axis like a pendulum (hammers).</summary>
public sealed class Swinger : Behaviour
{
    public float Amplitude = 50f, Period = 2.4f, Phase;
    float t;

    protected override void Update()
    {
        t += Time.deltaTime;
        transform.localRotation = Quaternion.Euler(Amplitude * MathF.Sin((t / Period + Phase) * MathF.PI * 2f), 0f, 0f);
    }
}

/// <summary>Slides its object back and forth along a local offset from where it started (sliders, cars).</summary>
public sealed class Slider : Behaviour
{
    public Vector3 Offset = new(1f, 0f, 0f);
    public float Period = 2f, Phase;
    Vector3 origin;
    float t;

    protected override void Start() => origin = transform.localPosition;

    protected override void Update()
    {
        t += Time.deltaTime;
        transform.localPosition = origin + Offset * (0.5f - 0.5f * MathF.Cos((t / Period + Phase) * MathF.PI * 2f));
    }
}
