using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Navigation;
using RingCircuit.Platform.Physics;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Content;

/// <summary>
/// The prototype enemies' templates, sized for the arena's metre scale: the turret enemy (the
/// disc thrower that walks between offence and defence positions) and the spider (a legged body
/// held to a walker on the navigation mesh, with a turret on its back). Each is a competitor object
/// whose own bus carries its competitor, its agent and its modules.
/// </summary>
public static class AgentContent
{
    /// <summary>Disc speed of an agent's throw: what a player throws at.</summary>
    public const float ThrowSpeed = 14f;

    private static readonly Color Shell = new(0.35f, 0.36f, 0.4f);
    private static readonly Color Metal = new(0.2f, 0.2f, 0.22f);

    /// <summary>
    /// The spider. Its root stays where it was placed and carries the competitor, the bus, the agent
    /// and the disc module; "Walker" walks the mesh (a kinematic body without shapes); "Body" is a
    /// dynamic body fixed to the walker (the joint the spider lets go of when it dies), carrying the
    /// hit zone, the turret and four two-bone legs whose feet are placed in the world.
    /// </summary>
    public static SceneObject BuildSpider(GameWorld world)
    {
        var root = world.CreateTemplate("Spider");
        root.LayerName = CompetitorEntityContent.CompetitorLayer;
        var bus = root.AddComponent<MsgSys>();
        var comp = root.AddComponent<Competitor>();
        comp.msgSys = bus;

        var walker = world.CreateObject("Walker", root.Transform);
        var anchor = walker.AddComponent<RigidBody>();
        anchor.IsKinematic = true;
        anchor.UseGravity = false;
        var agent = walker.AddComponent<NavAgent>();
        agent.AngularSpeed = 180f;
        var nav = walker.AddComponent<NavAI>();
        nav.msgSys = bus;
        nav.closeToEpsilon = 0.5f;
        nav.centerOfEnemyOffset = new Vector3(0f, 1f, 0f);

        var body = At(world, "Body", root.Transform, new Vector3(0f, 0.9f, 0f));
        body.Layer = root.Layer;
        var bodyRb = body.AddComponent<RigidBody>();
        bodyRb.Mass = 20f;
        bodyRb.Drag = 1f;
        bodyRb.AngularDrag = 2f;
        var joint = body.AddComponent<FixedJoint>();
        joint.ConnectedBody = anchor;
        var shell = world.CreateObject("Shell", body.Transform);
        shell.Layer = root.Layer;
        shell.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.4f, 1.2f);
        shell.AddComponent<CompetitorTag>().triggerName = "HitTorso";
        var puppet = body.AddComponent<CompetitorPuppet>();
        puppet.msgSys = bus;
        puppet.competitor = comp;
        puppet.teamColorableGameObjects.Add(body);
        puppet.renderers.Add(Part(shell, Mesh.Box, new Vector3(1f, 0.4f, 1.2f), Shell));
        puppet.centerOfCompetitor = world.CreateObject("Center", body.Transform).Transform;
        puppet.targetables = new[] { At(world, "Back", body.Transform, new Vector3(0f, 0.2f, 0f)).AddComponent<Targetable>() };
        comp.bodyTransform = body.Transform;

        var (turret, holster, aimer) = AddTurret(world, body, bus, new Vector3(0f, 0.35f, 0f));
        turret.Layer = root.Layer;
        puppet.discHolster = holster;
        holster.puppet = puppet;
        AddDiscModule(root, bus, holster, aimer);

        var feetPlaces = new List<SceneObject>();
        var feet = new Dictionary<string, FootMover>();
        foreach (var (name, sx, sz) in new[] { ("FL", -1f, 1f), ("FR", 1f, 1f), ("BL", -1f, -1f), ("BR", 1f, -1f) })
        {
            var (foot, place) = AddLeg(world, root, body, name, sx, sz);
            foot.nav = agent;
            foot.spiderBody = bodyRb;
            feet[name] = foot;
            feetPlaces.Add(place);
        }
        // a foot waits for its partner across the same end of the body
        feet["FL"].otherFoot = feet["FR"];
        feet["FR"].otherFoot = feet["FL"];
        feet["BL"].otherFoot = feet["BR"];
        feet["BR"].otherFoot = feet["BL"];
        // the placed feet stay where they are put while the body walks on: world-space parts
        puppet.worldSpaceObjects = feetPlaces.ToArray();

        var dest = world.CreateObject("Destination", root.Transform);
        var spider = root.AddComponent<SpiderAI>();
        spider.msgSys = bus;
        spider.destTrans = dest.Transform;
        spider.competitor = comp;
        spider.jointToKeepOnGround = joint;
        spider.turret = turret;
        // a tenth of the original scale: walking 0.6 to 3 m/s, a step of 0.5 to 0.125 s
        spider.highestQuicknessParams = new Vector3(3f, 8f, 8f);
        spider.lowestQuicknessParams = new Vector3(0.6f, 2f, 2f);
        spider.minRandomMoveDist = 1.5f;
        spider.maxRandomMoveDist = 3f;
        return root;
    }

    /// <summary>
    /// The turret enemy: a kinematic body walked by its agent, with a hit zone, a turret on top and
    /// the agent that throws with a lead from offence positions and waits for its disc at defence
    /// positions (the scene gives it both).
    /// </summary>
    public static SceneObject BuildTurretEnemy(GameWorld world)
    {
        var root = world.CreateTemplate("Turret Enemy");
        root.LayerName = CompetitorEntityContent.CompetitorLayer;
        var bus = root.AddComponent<MsgSys>();
        var comp = root.AddComponent<Competitor>();
        comp.msgSys = bus;
        var rb = root.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        root.AddComponent<NavAgent>();
        var nav = root.AddComponent<NavAI>();
        nav.msgSys = bus;
        nav.closeToEpsilon = 0.5f;
        nav.centerOfEnemyOffset = new Vector3(0f, 1f, 0f);

        var body = world.CreateObject("Body", root.Transform);
        body.Layer = root.Layer;
        var hull = At(world, "Hull", body.Transform, new Vector3(0f, 0.6f, 0f));
        hull.Layer = root.Layer;
        hull.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1.2f, 0.8f);
        hull.AddComponent<CompetitorTag>().triggerName = "HitTorso";
        var puppet = body.AddComponent<CompetitorPuppet>();
        puppet.msgSys = bus;
        puppet.competitor = comp;
        puppet.teamColorableGameObjects.Add(body);
        puppet.renderers.Add(Part(hull, Mesh.Cylinder, new Vector3(0.8f, 1.2f, 0.8f), Shell));
        puppet.centerOfCompetitor = At(world, "Center", body.Transform, new Vector3(0f, 0.8f, 0f)).Transform;
        puppet.targetables = new[] { At(world, "Chest", body.Transform, new Vector3(0f, 1f, 0f)).AddComponent<Targetable>() };
        comp.bodyTransform = body.Transform;

        var (_, holster, aimer) = AddTurret(world, body, bus, new Vector3(0f, 1.4f, 0f));
        puppet.discHolster = holster;
        holster.puppet = puppet;
        AddDiscModule(root, bus, holster, aimer);

        var agent = root.AddComponent<EnemyAI>();
        agent.msgSys = bus;
        return root;
    }

    /// <summary>The disc module that throws from the turret's holster along its aimer.</summary>
    private static void AddDiscModule(SceneObject root, MsgSys bus, DiscHolster holster, SceneObject aimer)
    {
        var disc = root.AddComponent<DiscAI>();
        disc.msgSys = bus;
        disc.discHolster = holster;
        disc.discAimer = aimer;
        disc.stdThrowPower = ThrowSpeed;
        disc.predictionDiscSpeed = ThrowSpeed;
        disc.predictiveAimOffset = new Vector3(0f, 1f, 0f);
    }

    /// <summary>A turret on the body: its aimer in front, the disc's holster at the muzzle.</summary>
    private static (SceneObject turret, DiscHolster holster, SceneObject aimer) AddTurret(GameWorld world, SceneObject body, MsgSys bus, Vector3 at)
    {
        var turret = At(world, "Turret", body.Transform, at);
        turret.Layer = body.Layer;
        turret.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.3f, 0.5f);
        Part(turret, Mesh.Box, new Vector3(0.4f, 0.3f, 0.5f), Metal);
        var barrel = At(world, "Barrel", turret.Transform, new Vector3(0f, 0f, 0.4f));
        Part(barrel, Mesh.Cylinder, new Vector3(0.12f, 0.3f, 0.12f), Metal).Transform.LocalRotation = MathEx.Euler(90f, 0f, 0f);
        var ai = turret.AddComponent<TurretAI>();
        ai.msgSys = bus;
        // metre scale: the enemy's chest height, a kick of 15 cm
        ai.trackingOffset = new Vector3(0f, 1.85f, 0f);
        ai.recoilKickbackAmount = 0.15f;
        ai.recoilKickbackCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.1f, 1f), new Keyframe(1f, 0f));
        var aimer = At(world, "Aimer", turret.Transform, new Vector3(0f, 0f, 0.3f));
        var muzzle = At(world, "Muzzle", turret.Transform, new Vector3(0f, 0f, 0.6f));
        var holster = muzzle.AddComponent<DiscHolster>();
        // the disc leaves a little in front of the aimer, clear of the barrel
        holster.throwStartOffset = new Vector3(0f, 0f, 0.4f);
        return (turret, holster, aimer);
    }

    /// <summary>
    /// One leg: hip, knee and foot bones solved by two-bone IK toward the foot's place in the world,
    /// the foot mover on the hip, its ideal place under the body, and colliders on the thigh and the
    /// upper shin (kept off the floor, so the legs never hold the body up).
    /// </summary>
    private static (FootMover foot, SceneObject place) AddLeg(GameWorld world, SceneObject root, SceneObject body, string name, float sx, float sz)
    {
        var hip = At(world, "Leg " + name, body.Transform, new Vector3(sx * 0.45f, 0f, sz * 0.4f));
        hip.Layer = body.Layer;
        var kneeOffset = new Vector3(sx * 0.45f, 0.3f, sz * 0.35f);
        var knee = At(world, "Knee", hip.Transform, kneeOffset);
        var footOffset = new Vector3(sx * 0.05f, -1.2f, sz * 0.1f);
        var end = At(world, "Foot", knee.Transform, footOffset);
        Bone(world, hip, "Thigh", Vector3.Zero, kneeOffset, 0.16f, 1f);
        Bone(world, knee, "Shin", Vector3.Zero, footOffset, 0.12f, 0.7f);

        var ideal = At(world, "Foot Home " + name, body.Transform, new Vector3(sx * 0.95f, -0.9f, sz * 0.85f));
        var bend = At(world, "Knee Goal " + name, body.Transform, new Vector3(sx * 1.2f, 0.8f, sz * 1f));
        var place = At(world, "Foot Place " + name, root.Transform, body.Transform.LocalPosition + ideal.Transform.LocalPosition);

        var ik = hip.AddComponent<LegIK>();
        ik.upper = hip.Transform;
        ik.lower = knee.Transform;
        ik.end = end.Transform;
        ik.target = place.Transform;
        ik.bendGoal = bend.Transform;

        var foot = hip.AddComponent<FootMover>();
        foot.idealFootPlace = ideal.Transform;
        foot.actualFootPlace = place.Transform;
        foot.maxDistFromIdeal = 0.35f;
        foot.footProjectionDist = 0.3f;
        foot.footMaxHeight = 0.25f;
        foot.horizMoveCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        foot.vertMoveCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
        foot.stepForce = new Vector3(0f, 1.5f, 0f);
        return (foot, place);
    }

    /// <summary>A bone's look and collider from its joint toward the next, over the given share of its length.</summary>
    private static void Bone(GameWorld world, SceneObject joint, string name, Vector3 from, Vector3 to, float thickness, float share)
    {
        var along = to - from;
        var mid = from + along * (share * 0.5f);
        var seg = At(world, name, joint.Transform, mid, MathEx.LookRotation(along, Vector3.UnitY));
        seg.Layer = joint.Layer;
        float length = along.Length() * share;
        seg.AddComponent<BoxCollider>().Size = new Vector3(thickness, thickness, length);
        Part(seg, Mesh.Box, new Vector3(thickness, thickness, length), Metal);
    }

    /// <summary>A child at a place and turn in its parent's own frame (the template's parts are laid out that way).</summary>
    private static SceneObject At(GameWorld world, string name, Transform parent, Vector3 local, Quaternion? localRotation = null)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.LocalPosition = local;
        if (localRotation.HasValue) o.Transform.LocalRotation = localRotation.Value;
        return o;
    }

    private static MeshRenderer Part(SceneObject o, Mesh mesh, Vector3 size, Color color)
    {
        var look = o.World.CreateObject("Look", o.Transform);
        look.Transform.LocalScale = size;
        var r = look.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color);
        return r;
    }
}
