namespace RingCircuit.Platform.Physics;

/// <summary>How two surfaces' values make the value of their contact.</summary>
public enum MaterialCombine
{
    Average = 0,
    Minimum = 1,
    Multiply = 2,
    Maximum = 3,
}

/// <summary>
/// Surface of a collider: bounciness (restitution, 0 dull to 1 elastic) and friction.
/// Shared by reference; a change is seen by every contact from the next physics step on.
/// </summary>
[Serializable]
public sealed class PhysicsMaterial
{
    public string Name = "material";
    public float Bounciness;
    public float Friction = 0.6f;
    public MaterialCombine BounceCombine = MaterialCombine.Average;
    public MaterialCombine FrictionCombine = MaterialCombine.Average;

    public PhysicsMaterial() { }

    public PhysicsMaterial(string name, float bounciness, float friction,
        MaterialCombine bounceCombine = MaterialCombine.Average, MaterialCombine frictionCombine = MaterialCombine.Average)
    {
        Name = name;
        Bounciness = bounciness;
        Friction = friction;
        BounceCombine = bounceCombine;
        FrictionCombine = frictionCombine;
    }

    /// <summary>What a collider without a material of its own uses.</summary>
    public static PhysicsMaterial Default { get; } = new("default", 0f, 0.6f);

    /// <summary>The rule of the two with the higher rank wins (maximum over multiply over minimum over average).</summary>
    public static float Combine(float a, MaterialCombine ruleA, float b, MaterialCombine ruleB)
    {
        var rule = ruleA > ruleB ? ruleA : ruleB;
        return rule switch
        {
            MaterialCombine.Minimum => MathF.Min(a, b),
            MaterialCombine.Multiply => a * b,
            MaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }

    internal static float CombinedBounce(PhysicsMaterial a, PhysicsMaterial b) =>
        Math.Clamp(Combine(a.Bounciness, a.BounceCombine, b.Bounciness, b.BounceCombine), 0f, 1f);

    internal static float CombinedFriction(PhysicsMaterial a, PhysicsMaterial b) =>
        MathF.Max(0f, Combine(a.Friction, a.FrictionCombine, b.Friction, b.FrictionCombine));

    public override string ToString() => Name;
}
