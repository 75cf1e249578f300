namespace Rollout.Engine;

/// <summary>How two colliders' material values combine. When the two modes differ, Maximum beats Multiply beats Minimum beats Average.</summary>
public enum PhysicMaterialCombine { Average = 0, Multiply = 1, Minimum = 2, Maximum = 3 }

/// <summary>Friction and bounciness of a collider's surface.</summary>
public sealed class PhysicMaterial
{
    float dyn = 0.6f, stat = 0.6f, bounce;

    public string name { get; set; }

    public PhysicMaterial() : this("New Material") { }
    public PhysicMaterial(string name) { this.name = name; }

    PhysicMaterialCombine frictionMode, bounceMode;

    /// <summary>Bumped on any change, so the world re-applies materials before its next step.</summary>
    internal static int version;

    public float dynamicFriction { get => dyn; set { dyn = Sanitize(value, 0.6f); version++; } }
    public float staticFriction { get => stat; set { stat = Sanitize(value, 0.6f); version++; } }
    /// <summary>0 (no bounce) to 1 (no energy lost).</summary>
    public float bounciness { get => bounce; set { bounce = Mathf.Clamp01(float.IsFinite(value) ? value : 0f); version++; } }
    public PhysicMaterialCombine frictionCombine { get => frictionMode; set { frictionMode = value; version++; } }
    public PhysicMaterialCombine bounceCombine { get => bounceMode; set { bounceMode = value; version++; } }

    internal static readonly PhysicMaterial Default = new("Default");

    static float Sanitize(float v, float fallback) => float.IsFinite(v) ? MathF.Max(0f, v) : fallback;

    static int Priority(PhysicMaterialCombine c) => c switch
    {
        PhysicMaterialCombine.Maximum => 3,
        PhysicMaterialCombine.Multiply => 2,
        PhysicMaterialCombine.Minimum => 1,
        _ => 0,
    };

    internal static float Combine(float a, float b, PhysicMaterialCombine ca, PhysicMaterialCombine cb)
    {
        var mode = Priority(ca) >= Priority(cb) ? ca : cb;
        return mode switch
        {
            PhysicMaterialCombine.Maximum => MathF.Max(a, b),
            PhysicMaterialCombine.Multiply => a * b,
            PhysicMaterialCombine.Minimum => MathF.Min(a, b),
            _ => (a + b) * 0.5f,
        };
    }
}
