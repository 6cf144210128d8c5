using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Content;

/// <summary>
/// The entity templates of a competitor and of a mover, and a computer competitor's template whose
/// own bus carries its input modules.
/// </summary>
public static class CompetitorEntityContent
{
    public const string CompetitorLayer = "Competitor";

    /// <summary>
    /// The competitor: its bus, move controller, rigid body settings (moved onto the mover when it
    /// arrives), IK coordinator, and the transforms and colliders its parts hang on. Everything but
    /// "Head" rides the mover.
    /// </summary>
    public static SceneObject BuildCompetitor(GameWorld world)
    {
        var root = world.CreateTemplate("Competitor");
        root.LayerName = CompetitorLayer;
        var bus = root.AddComponent<MsgSys>();
        root.AddComponent<ka.MoveController>();
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = 80f;
        rb.Drag = 0.5f;
        rb.Constraints = BodyConstraints.FreezeRotation;
        var ik = root.AddComponent<IKControl>();

        var body = world.CreateObject("Body", root.Transform);
        body.LayerName = CompetitorLayer;
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.3f;
        capsule.Center = new Vector3(0, 1.15f, 0);
        var lower = world.CreateObject("LowerBody", body.Transform);
        lower.LayerName = CompetitorLayer;
        var box = lower.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 0.5f, 0.4f);
        box.Center = new Vector3(0, 0.25f, 0);

        var ground = world.CreateObject("Ground", root.Transform);
        var head = world.CreateObject("Head", new Vector3(0, 1.7f, 0), null, root.Transform);
        // the replayed aim and facing hang on the head, which stays behind when the body moves onto
        // the mover, so the values written into them are not carried off by the body's motion
        var target = world.CreateObject("Target", new Vector3(0, 1.2f, 5f), null, head.Transform);
        var facing = world.CreateObject("Facing", head.Transform);
        // the first-person camera rides the mover with the body, upright whatever the body's pivot
        // does; the view resets its place's local pose, so it hangs at zero under the eye point
        var eyePoint = world.CreateObject("Eye Point", new Vector3(0, 1.7f, 0), null, ground.Transform);
        var eyes = world.CreateObject("FirstPersonCam", eyePoint.Transform);

        var move = root.AddComponent<PlayerMoveInput>();
        move.msgSys = bus;
        move.moveController = root.GetComponent<ka.MoveController>();
        // a walk of about 4 m/s reached in a few tenths of a second: 20 m/s² per unit of stick
        // (the scale times the 0.02 s step) against a ground resistance whose terminal speed is 4 m/s
        move.moveForceScale = 1000f;
        move.groundResistance = 2.5f;
        move.powerStepCurve = AnimationCurve.EaseInOut(0f, 1f, 1f, 0f);
        var pivot = body.AddComponent<AutoPivot>();
        pivot.msgSys = bus;
        pivot.drivenTransform = body.Transform;
        pivot.autoPivotCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

        var comp = root.AddComponent<Competitor>();
        comp.msgSys = bus;
        comp.ikControl = ik;
        comp.bodyTransform = body.Transform;
        comp.mainCollider = capsule;
        comp.lowerBodyCollider = box;
        comp.competitorGroundTransform = ground.Transform;
        comp.targetTransform = target.Transform;
        comp.facingTransform = facing.Transform;
        comp.firstPersonCamLoc = eyes.Transform;
        comp.goSpawnTimer.duration = 1.5f;
        // standing and lying down: a competitor that is out lies low, and stands again when resurrected
        comp.mainColliderResizer = new ColliderResizer
        {
            normalSize = new Vector3(0, capsule.Height, 0), normalCenter = capsule.Center,
            specialSize = new Vector3(0, 0.7f, 0), specialCenter = new Vector3(0, 0.35f, 0),
        };
        comp.lowerColliderResizer = new ColliderResizer
        {
            normalSize = box.Size, normalCenter = box.Center,
            specialSize = new Vector3(0.5f, 0.2f, 0.4f), specialCenter = new Vector3(0, 0.1f, 0),
        };
        comp.myScore = AddScoreDisplay(world, root);
        ik.competitor = comp;
        DiscEntityContent.AddHitZones(root);
        CompetitorClips.AddToCompetitor(world, root);
        ArmIKContent.AddToCompetitor(world, root);
        return root;
    }

    /// <summary>The points of the competitor's hits, floating over its head; it rides the mover with the body.</summary>
    private static DiscScore AddScoreDisplay(GameWorld world, SceneObject root)
    {
        var display = world.CreateObject("Score Display", new Vector3(0, 2.25f, 0), null, root.Transform);
        var text = display.AddComponent<TextMesh>();
        text.Text = "0";
        text.Color = new Color(1f, 0.9f, 0.5f);
        text.CharacterSize = 0.06f;
        var score = root.AddComponent<DiscScore>();
        score.scoreDisplay = display;
        return score;
    }

    /// <summary>A mover: its placeholder geometry stands in until a competitor or disc takes it over.</summary>
    public static SceneObject BuildMover(GameWorld world)
    {
        var root = world.CreateTemplate("Mover");
        var mover = root.AddComponent<ka.Mover>();
        root.AddComponent<ka.MoveStream>();
        var geom = world.CreateObject("DefaultGeom", root.Transform);
        geom.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.2f);
        var r = geom.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box;
        r.Material = new Material(Color.Gray);
        mover.myGeom = geom;
        return root;
    }

    /// <summary>A computer competitor's template of the given computer type: a bus of its own carrying its input modules.</summary>
    public static SceneObject BuildComputerCompetitor(GameWorld world, string name, int type = 0) =>
        ComputerCompetitorContent.Build(world, name, name.Contains("Easy", StringComparison.Ordinal)
            ? ComputerCompetitorContent.Skill.Easy : ComputerCompetitorContent.Skill.Normal, type);
}
