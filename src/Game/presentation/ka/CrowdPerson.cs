/*
 * Swings the two arms in opposite phase by a sine of the world time, at a rate drawn once in
 * Start. CrowdMgr hands over materials separately; that touches no state of the motion, so either
 * may come first.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace ka;

/// <summary>One member of the crowd: its arms bob up and down in turn, each member at its own speed.</summary>
public class CrowdPerson : Component
{
    public SceneObject? head;
    public SceneObject? body;
    public SceneObject? arm1;
    public SceneObject? arm2;
    public float armMoveScale = 0.2f;
    public float armMoveSpeedMax = 10f;
    public float armMoveSpeedMin = 5f;
    [NotCopied] public float armMoveSpeed;

    public void AssignMaterials(Material headMat, Material arms, Material clothes)
    {
        SetMaterial(head, headMat);
        SetMaterial(body, clothes);
        SetMaterial(arm1, arms);
        SetMaterial(arm2, arms);
    }

    private static void SetMaterial(SceneObject? part, Material m)
    {
        var r = part?.GetComponent<MeshRenderer>();
        if (r != null) r.Material = m;
    }

    protected override void Start() => armMoveSpeed = World.Random.Range(armMoveSpeedMin, armMoveSpeedMax);

    protected override void FrameUpdate()
    {
        // The rate is in radians per second: 5 gives a swing of about 1.26 s, 10 one of about 0.63
        // s.
        float s = MathF.Sin(World.Time.TimeSinceStart * armMoveSpeed);
        SetArmHeight(arm1, s * armMoveScale);
        SetArmHeight(arm2, -s * armMoveScale);
    }

    private static void SetArmHeight(SceneObject? arm, float y)
    {
        // The height replaces the local Y instead of adding to it, so the arm swings about its
        // parent's zero height.
        if (arm == null) return;
        var p = arm.Transform.LocalPosition;
        arm.Transform.LocalPosition = new Vector3(p.X, y, p.Z);
    }
}
