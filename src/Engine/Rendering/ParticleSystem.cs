namespace Rollout.Engine;

/// <summary>A value picked uniformly between <see cref="min"/> and <see cref="max"/> for each particle.</summary>
public struct ParticleRange
{
    public float min, max;
    public ParticleRange(float value) { min = value; max = value; }
    public ParticleRange(float min, float max) { this.min = min; this.max = max; }
    public static implicit operator ParticleRange(float v) => new(v);
    /// <summary>The middle of the range (the value itself for a constant).</summary>
    public readonly float constant => (min + max) * 0.5f;
    internal readonly float Pick(System.Random r) => min == max ? min : min + (max - min) * (float)r.NextDouble();
    public override readonly string ToString() => min == max ? $"{min}" : $"{min}..{max}";
}

public enum ParticleSimulationSpace { Local, World }
public enum ParticleShapeType { Cone, Sphere, Hemisphere, Box, Point }
public enum ParticleRenderMode { Billboard, StretchedBillboard, Mesh }
public enum ParticleStopBehavior { StopEmitting, StopEmittingAndClear }

/// <summary>One live particle. Positions are in world space for world simulation, else in the emitter's space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float startLifetime;
    public float remainingLifetime;
    public float startSize;
    public Color startColor;
    public float rotation;
    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float normalizedAge => startLifetime > 0f ? 1f - remainingLifetime / startLifetime : 1f;
}

/// <summary>A timed emission of <see cref="count"/> particles, repeated <see cref="cycles"/> times every <see cref="interval"/> seconds.</summary>
public struct ParticleBurst
{
    public float time;
    public int count;
    public int cycles;
    public float interval;
    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
    {
        this.time = time; this.count = count; this.cycles = cycles; this.interval = interval;
    }
}

/// <summary>
/// Simple particles for sparks, speed lines and coin showers. Simulation runs in Update with game
/// time (or real time), windowed or not; drawing happens only in a window, as camera-facing quads
/// or as a small mesh per particle.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public sealed class MainModule
    {
        public float duration = 5f;
        public bool loop = true;
        public float startDelay;
        public ParticleRange startLifetime = 5f;
        public ParticleRange startSpeed = 5f;
        public ParticleRange startSize = 1f;
        public ParticleRange startRotation = 0f;
        public Color startColor = Color.white;
        /// <summary>Multiple of the gravity (−9.81 m/s² on y) that pulls the particles.</summary>
        public float gravityModifier;
        public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;
        public int maxParticles = 1000;
        public bool playOnAwake = true;
        public float simulationSpeed = 1f;
        public bool useUnscaledTime;
    }

    public sealed class EmissionModule
    {
        public bool enabled = true;
        /// <summary>Particles per second while emitting.</summary>
        public float rateOverTime = 10f;
        internal readonly List<ParticleBurst> bursts = new();
        public int burstCount => bursts.Count;
        public void SetBursts(params ParticleBurst[] list) { bursts.Clear(); bursts.AddRange(list); }
        public void AddBurst(ParticleBurst b) => bursts.Add(b);
        public ParticleBurst GetBurst(int i) => bursts[i];
    }

    public sealed class ShapeModule
    {
        public bool enabled = true;
        public ParticleShapeType shapeType = ParticleShapeType.Cone;
        /// <summary>Half angle of the cone in degrees.</summary>
        public float angle = 25f;
        public float radius = 1f;
        public Vector3 scale = Vector3.one;
    }

    public sealed class ColorOverLifetimeModule
    {
        public bool enabled;
        /// <summary>Multiplies the start colour at birth...</summary>
        public Color start = Color.white;
        /// <summary>...fading linearly to this at death.</summary>
        public Color end = Color.white.WithAlpha(0f);
    }

    public sealed class SizeOverLifetimeModule
    {
        public bool enabled;
        public float start = 1f;
        public float end;
    }

    public sealed class RenderModule
    {
        public ParticleRenderMode renderMode = ParticleRenderMode.Billboard;
        /// <summary>Stretched quads: length = size × lengthScale + speed × velocityScale.</summary>
        public float lengthScale = 2f;
        public float velocityScale = 0.05f;
        /// <summary>Picture of one particle; null uses a soft round dot.</summary>
        public Texture? texture;
        public bool additive;
        /// <summary>For <see cref="ParticleRenderMode.Mesh"/>: the mesh and material drawn per particle.</summary>
        public Mesh? mesh;
        public Material? material;
    }

    public MainModule main { get; } = new();
    public EmissionModule emission { get; } = new();
    public ShapeModule shape { get; } = new();
    public ColorOverLifetimeModule colorOverLifetime { get; } = new();
    public SizeOverLifetimeModule sizeOverLifetime { get; } = new();
    public RenderModule render { get; } = new();

    /// <summary>Seed of this system's random picks, so a run repeats exactly.</summary>
    public int randomSeed { get => seed; set { seed = value; if (!rngUsed) rng = null; } }
    int seed = 1;
    bool rngUsed;

    Particle[] particles = new Particle[16];
    int count;
    System.Random? rng;
    bool playing, emitting, wasPlayed;
    float delayLeft;
    double rateCarry;
    int[] burstFired = Array.Empty<int>();

    double clock;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => (float)clock;
    public int particleCount => count;
    public bool isPlaying => playing;
    public bool isEmitting => playing && emitting;
    public bool isStopped => !playing && count == 0;

    System.Random Rng { get { rngUsed = true; return rng ??= new System.Random(seed); } }

    protected override void OnEnable()
    {
        RenderSystem.Register(this);
        Reserve();
        if (main.playOnAwake && !wasPlayed) Play();
    }

    protected override void OnDisable()
    {
        RenderSystem.Unregister(this);
        playing = false;
        wasPlayed = false;
        count = 0;
    }

    public void Play(bool withChildren = true)
    {
        if (!playing)
        {
            if (!emitting || clock >= main.duration) { clock = 0; rateCarry = 0; ResetBursts(); }
            delayLeft = MathF.Max(0f, main.startDelay);
        }
        playing = true;
        emitting = true;
        wasPlayed = true;
        if (withChildren) foreach (var c in Children()) c.Play(false);
    }

    // Sized when enabled (as the level is built, for most systems) to what its emission can keep alive at once,
    // so the first burst in play does not grow the array; Emit beyond that still grows it.
    void Reserve()
    {
        int cap = Math.Max(1, main.maxParticles);
        double need = 1;
        if (emission.enabled)
        {
            need += Math.Ceiling(Math.Max(0f, emission.rateOverTime) * (double)Math.Max(0f, Math.Max(main.startLifetime.min, main.startLifetime.max)));
            foreach (var b in emission.bursts) need += (double)Math.Max(0, b.count) * Math.Max(1, b.cycles);
        }
        int n = (int)Math.Min(cap, need);
        if (particles.Length < n) Array.Resize(ref particles, n);
        rng ??= new System.Random(seed);   // made ahead too; a seed set before the first pick still applies
    }

    public void Stop(bool withChildren = true, ParticleStopBehavior stopBehavior = ParticleStopBehavior.StopEmitting)
    {
        playing = false;
        emitting = false;
        clock = 0;
        rateCarry = 0;
        if (stopBehavior == ParticleStopBehavior.StopEmittingAndClear) count = 0;
        if (withChildren) foreach (var c in Children()) c.Stop(false, stopBehavior);
    }

    public void Clear(bool withChildren = true)
    {
        count = 0;
        if (withChildren) foreach (var c in Children()) c.Clear(false);
    }

    /// <summary>Emits <paramref name="n"/> particles at once, playing or not.</summary>
    public void Emit(int n)
    {
        for (int i = 0; i < n; i++) Spawn();
    }

    /// <summary>Copies the live particles into <paramref name="buffer"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        int n = Math.Min(buffer.Length, count);
        Array.Copy(particles, buffer, n);
        return n;
    }

    internal ReadOnlySpan<Particle> Live => particles.AsSpan(0, count);
    /// <summary>Where this system's billboards start in the view's particle buffer (set while drawing).</summary>
    internal int batchStart;

    IEnumerable<ParticleSystem> Children()
    {
        foreach (var t in transform.children)
            foreach (var ps in t.gameObject.GetComponentsInChildren<ParticleSystem>())
                yield return ps;
    }

    void ResetBursts()
    {
        if (burstFired.Length != emission.bursts.Count) burstFired = new int[emission.bursts.Count];
        else Array.Clear(burstFired);
    }

    protected override void Update()
    {
        float dt = (main.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * MathF.Max(0f, main.simulationSpeed);
        Simulate(dt);
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds: ages and moves particles, then emits.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        float g = -9.81f * main.gravityModifier * dt;
        for (int i = 0; i < count;)
        {
            ref Particle p = ref particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.velocity.y += g;
            p.position += p.velocity * dt;
            i++;
        }
        if (!playing || !emitting) return;

        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return;
            dt = -delayLeft;
            delayLeft = 0f;
        }

        double duration = Math.Max(0.0001, main.duration);
        double remaining = dt;
        while (remaining > 1e-9)
        {
            double step = Math.Min(remaining, duration - clock);
            double to = clock + step;
            if (emission.enabled)
            {
                rateCarry += emission.rateOverTime * step;
                int n = (int)Math.Floor(rateCarry + 1e-6);
                if (n > 0) { rateCarry -= n; Emit(n); }
                if (burstFired.Length != emission.bursts.Count) ResetBursts();
                for (int b = 0; b < emission.bursts.Count; b++)
                {
                    var burst = emission.bursts[b];
                    int cycles = burst.cycles <= 0 ? int.MaxValue : burst.cycles;
                    while (burstFired[b] < cycles)
                    {
                        double at = burst.time + burstFired[b] * Math.Max(0.0001, burst.interval);
                        // Due once the cycle clock has passed it; one at the cycle's very end fires with that end.
                        bool due = at < to - 1e-6 || (to >= duration - 1e-6 && at <= duration + 1e-6);
                        if (!due) break;
                        burstFired[b]++;
                        Emit(burst.count);
                    }
                }
            }
            clock = to;
            remaining -= step;
            if (clock >= duration - 1e-6)
            {
                if (main.loop) { clock = 0; ResetBursts(); }
                else { emitting = false; playing = false; clock = duration; break; }
            }
        }
    }

    void Spawn()
    {
        if (count >= Math.Max(1, main.maxParticles)) return;
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(particles.Length * 2, Math.Max(16, main.maxParticles)));
        var r = Rng;
        Vector3 origin = Vector3.zero, dir = Vector3.forward;
        if (shape.enabled)
        {
            switch (shape.shapeType)
            {
                case ParticleShapeType.Sphere:
                case ParticleShapeType.Hemisphere:
                    dir = RandomDirection(r);
                    if (shape.shapeType == ParticleShapeType.Hemisphere && dir.z < 0f) dir.z = -dir.z;
                    origin = dir * (shape.radius * (float)r.NextDouble());
                    break;
                case ParticleShapeType.Cone:
                {
                    float a = (float)r.NextDouble() * MathF.PI * 2f, d = MathF.Sqrt((float)r.NextDouble());
                    var disc = new Vector3(MathF.Cos(a) * d, MathF.Sin(a) * d, 0f);
                    origin = disc * shape.radius;
                    float spread = MathF.Tan(Mathf.Clamp(shape.angle, 0f, 89f) * Mathf.Deg2Rad);
                    dir = (Vector3.forward + disc * spread).normalized;
                    break;
                }
                case ParticleShapeType.Box:
                    origin = new Vector3((float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f);
                    break;
            }
            origin = Vector3.Scale(origin, shape.scale);
        }
        float speed = main.startSpeed.Pick(r);
        Vector3 pos = origin, vel = dir * speed;
        if (main.simulationSpace == ParticleSimulationSpace.World)
        {
            pos = transform.TransformPoint(origin);
            vel = transform.TransformDirection(dir) * speed;
        }
        float life = MathF.Max(0.001f, main.startLifetime.Pick(r));
        particles[count++] = new Particle
        {
            position = pos,
            velocity = vel,
            startLifetime = life,
            remainingLifetime = life,
            startSize = main.startSize.Pick(r),
            startColor = main.startColor,
            rotation = main.startRotation.Pick(r),
        };
    }

    static Vector3 RandomDirection(System.Random r)
    {
        float z = (float)r.NextDouble() * 2f - 1f, a = (float)r.NextDouble() * MathF.PI * 2f;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(MathF.Cos(a) * s, MathF.Sin(a) * s, z);
    }

    /// <summary>Colour of a particle now, after colour over lifetime.</summary>
    public Color ColorOf(in Particle p)
        => colorOverLifetime.enabled ? p.startColor * Color.Lerp(colorOverLifetime.start, colorOverLifetime.end, p.normalizedAge) : p.startColor;

    /// <summary>Size of a particle now, after size over lifetime.</summary>
    public float SizeOf(in Particle p)
        => sizeOverLifetime.enabled ? p.startSize * Mathf.Lerp(sizeOverLifetime.start, sizeOverLifetime.end, p.normalizedAge) : p.startSize;
}

/// <summary>
/// The billboard particles of a view, all systems in one streamed buffer (two triangles a particle), drawn
/// system by system in their order with their texture and blending, graded like the rest of the view.
/// </summary>
internal static class ParticleBatch
{
    static readonly VertexStream stream = new();
    static Raylib_cs.Shader program;
    static int mvpLoc = -1, mulLoc = -1, addLoc = -1;
    static bool loaded;

    public static void Clear() => stream.Clear();
    public static int Count => stream.Count;

    /// <summary>A quad of corners a, b, c, d (texture corners (0,1), (1,1), (1,0), (0,0)).</summary>
    public static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, uint rgba)
    {
        Put(a, 0f, 1f, rgba); Put(b, 1f, 1f, rgba); Put(c, 1f, 0f, rgba);
        Put(a, 0f, 1f, rgba); Put(c, 1f, 0f, rgba); Put(d, 0f, 0f, rgba);
    }

    static void Put(Vector3 p, float u, float v, uint rgba)
    {
        ref var o = ref stream.Add();
        o.x = p.x; o.y = p.y; o.z = p.z; o.u = u; o.v = v; o.rgba = rgba;
    }

    /// <summary>Draws corners [start, start + count) with the texture; additive blending adds no lift.</summary>
    public static void Draw(int start, int count, uint texture, bool additive, in Matrix4x4 viewProjection)
    {
        if (count <= 0 || !EnsureProgram()) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Vector3 mul = ColorGrading.ViewMultiply, lift = ColorGrading.ViewLift;
        Raylib_cs.Rlgl.SetBlendMode(additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
        Pass(start, count, texture, viewProjection, mul, additive ? Vector3.zero : lift);
        if (additive && (mul != Vector3.one || lift != Vector3.zero))
        {
            // Added light saturates at white before the grade, so at grade(white) after it: the same
            // quads again keep the smaller of that ceiling and what is there (alpha untouched).
            const int One = 1, Zero = 0, Min = 0x8007, Add = 0x8006;
            Raylib_cs.Rlgl.SetBlendFactorsSeparate(One, One, Zero, One, Min, Add);
            Raylib_cs.Rlgl.SetBlendMode(Raylib_cs.BlendMode.CustomSeparate);
            Pass(start, count, texture, viewProjection, Vector3.zero, mul + lift);
        }
        Raylib_cs.Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    // Binds everything itself: changing the blend mode flushes raylib's batch, which unbinds program and buffers.
    static void Pass(int start, int count, uint texture, in Matrix4x4 viewProjection, Vector3 mul, Vector3 add)
    {
        Raylib_cs.Rlgl.EnableShader(program.Id);
        Raylib_cs.Rlgl.SetUniformMatrix(mvpLoc, Gpu.ToNumerics(viewProjection));
        Gpu.Set(program, mulLoc, mul);
        Gpu.Set(program, addLoc, add);
        if (stream.Bind())
        {
            Raylib_cs.Rlgl.ActiveTextureSlot(0);
            Raylib_cs.Rlgl.EnableTexture(texture);
            Raylib_cs.Rlgl.DrawVertexArray(start, count);
            VertexStream.Unbind();
            Raylib_cs.Rlgl.DisableTexture();
        }
        Raylib_cs.Rlgl.DisableShader();
    }

    /// <summary>Builds the program and buffers ahead (a level's warm-up): made at the first burst drawn, they allocated in play.</summary>
    public static void Prepare()
    {
        if (!EnsureProgram()) return;
        // The buffers too: made at their first bind, which a first burst drawn in play would be.
        stream.Clear();
        Quad(Vector3.zero, Vector3.zero, Vector3.zero, Vector3.zero, 0u);
        // One empty pass: the first calls through each binding allocate too.
        Pass(0, 0, Raylib_cs.Rlgl.GetTextureIdDefault(), Matrix4x4.identity, Vector3.one, Vector3.zero);
        Raylib_cs.Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        stream.Clear();
    }

    static bool EnsureProgram()
    {
        if (loaded) return program.Id != 0;
        loaded = true;
        program = Raylib_cs.Raylib.LoadShaderFromMemory(ShaderSources.StreamVertex, ShaderSources.GradedVariant(ShaderSources.Particle));
        if (!Raylib_cs.Raylib.IsShaderValid(program))
        {
            Debug.LogError("the particle shader did not compile; billboard particles are not drawn");
            program = default;
            return false;
        }
        mvpLoc = Raylib_cs.Raylib.GetShaderLocation(program, "mvp");
        mulLoc = Raylib_cs.Raylib.GetShaderLocation(program, "gradeMul");
        addLoc = Raylib_cs.Raylib.GetShaderLocation(program, "gradeAdd");
        return true;
    }

    public static void Release()
    {
        stream.Release();
        if (loaded && program.Id != 0 && Raylib_cs.Raylib.IsWindowReady()) Raylib_cs.Raylib.UnloadShader(program);
        program = default;
        loaded = false;
    }
}
