using System.Numerics;
using RingCircuit.Platform.Anim;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;

namespace RingCircuit.Game.Content;

/// <summary>
/// The competitor's animation: keyframed clips on the segments of each body template (idle and
/// locomotion, the throw with its release, block, kick with its IK and hit-window events, hit
/// reactions with stun and get-up, die, celebrations), the animator controller over them, and the
/// parts of the body and of the competitor template that the action and animation control use.
/// </summary>
public static class CompetitorClips
{
    /// <summary>Frame of the throw clip at which the disc leaves the hand (0.3 s in).</summary>
    public const int ThrowReleaseFrame = 18;
    public const int ThrowFrames = 36;
    public const int KickFrames = 48;

    /// <summary>
    /// Disc speed of a stick throw: from a team's spawn line across the centre to the far wall
    /// (17 m) in just over a second, under the disc's own speed cap.
    /// </summary>
    public const float ThrowPower = 16f;

    /// <summary>The body's block hand target, local to the body: in front of the right shoulder.</summary>
    public static readonly Vector3 BlockingHomePos = new(0.2f, 1.35f, 0.45f);

    private static readonly string[] UpperBodyBones = { "Torso", "ArmL", "ArmR", "HolsterL", "HolsterR" };

    // ---- body template --------------------------------------------------------------------------

    /// <summary>The animator with this body's controller, its IK settings, kick foot, head tracker and event relay.</summary>
    public static void AddToPuppet(GameWorld world, SceneObject puppetTemplate)
    {
        var puppet = puppetTemplate.GetComponent<CompetitorPuppet>()!;
        var root = puppetTemplate.Transform;

        var blockTarget = world.CreateObject("BlockTarget", BlockingHomePos, null, root);
        var legR = root.Find("LegR");
        var footPos = legR != null ? legR.LocalPosition - new Vector3(0, 0.3f, -0.1f) : new Vector3(0.14f, 0.15f, 0.1f);
        var foot = world.CreateObject("FootR", footPos, null, root);
        foot.LayerName = CompetitorEntityContent.CompetitorLayer;
        var footCol = foot.AddComponent<SphereCollider>();
        footCol.Radius = 0.18f;
        footCol.IsTrigger = true;
        footCol.Enabled = false;
        var kick = foot.AddComponent<AttackPart>();
        kick.myCollider = footCol;
        kick.puppet = puppet;
        puppet.kickFoot = kick;
        var footTarget = world.CreateObject("FootTarget", footPos + new Vector3(0, 0.5f, 0.6f), null, root);

        var ik = puppetTemplate.AddComponent<FullBodyIK>();
        ik.leftUpperArm = root.Find("ArmL");
        ik.leftForearm = root.Find("ArmL")?.Find("ForearmL");
        ik.leftHand = ik.leftForearm?.Find("HandL");
        ik.rightUpperArm = root.Find("ArmR");
        ik.rightForearm = root.Find("ArmR")?.Find("ForearmR");
        ik.rightHand = ik.rightForearm?.Find("HandR");
        ik.rightHandTarget = blockTarget.Transform;
        ik.rightFootTarget = footTarget.Transform;
        puppet.fbIK = ik;

        if (puppet.headNode != null)
        {
            var tracker = puppet.headNode.Object.AddComponent<HeadTracker>();
            tracker.puppet = puppet;
            tracker.bodyTransform = root;
            tracker.disableCurve.duration = 0.5f;
            // the stun dips the tracking to nothing and brings it back
            tracker.disableCurve.animCurve = new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.2f, 0), new Keyframe(0.7f, 0), new Keyframe(1, 1));
        }

        puppetTemplate.AddComponent<CompetitorAnimEvents>().puppet = puppet;
        var animator = puppetTemplate.AddComponent<Animator>();
        animator.Controller = BuildController(puppetTemplate);
    }

    // ---- competitor template --------------------------------------------------------------------

    /// <summary>The action controller, the animation control and the kick's fallback target on the competitor.</summary>
    public static void AddToCompetitor(GameWorld world, SceneObject competitorTemplate)
    {
        var comp = competitorTemplate.GetComponent<Competitor>()!;
        var ik = competitorTemplate.GetComponent<IKControl>()!;
        var kickDefault = world.CreateObject("KickDefault", new Vector3(0.15f, 0.6f, 0.9f), null, competitorTemplate.Transform);

        var anim = competitorTemplate.AddComponent<PlayerAnimControl>();
        anim.msgSys = comp.msgSys;
        anim.myComp = comp;
        anim.blockingIKTimer.duration = 0.2f;
        anim.blockingIKTimer.animCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        anim.kickingIKTimer.animCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        ik.pac = anim;
        ik.msgSys = comp.msgSys;
        ik.enableIKTimer.duration = 0.12f;

        var pai = competitorTemplate.AddComponent<PlayerActionInput>();
        pai.msgSys = comp.msgSys;
        pai.competitor = comp;
        pai.playerAnimControl = anim;
        pai.ikControl = ik;
        ik.pai = pai;
        pai.throwPower = ThrowPower;
        pai.ikMaxInputVel = 4f;
        pai.ikMaxInputAccel = 40f;
        pai.ikMult = 1f;
        pai.ikMaxThrowVel = ThrowPower;
        pai.ikMinThrowVel = 4f;
        pai.throwCurveMult = 1f;
        pai.throwCurveInfluenceCurve = AnimationCurve.Linear(0, 0, 1, 1);
        pai.blockingHomePos = BlockingHomePos;
        pai.kickDefaultPos = kickDefault.Transform;
        pai.dieTimer.duration = 1f;
        pai.dieTimerCollision.duration = 1.2f;
        pai.resurrectTimer.duration = 0.6f;
        pai.resurrectTimerCollision.duration = 0.6f;
    }

    // ---- controller -----------------------------------------------------------------------------

    public static AnimatorController BuildController(SceneObject puppetTemplate)
    {
        var rig = new Rig(puppetTemplate.Transform);
        var c = new AnimatorController("Competitor");
        foreach (var f in new[] { "horzInput", "vertInput", "horzSpeed", "vertSpeed", "diagSpeed" }) c.AddFloat(f);
        foreach (var t in new[] { "Throw", "Kick", "Jump", "Land", "Die", "HitTorso", "HitLegs" }) c.AddTrigger(t);
        c.AddBool("Blocking").AddBool("Celebrating").AddBool("WeAreDead");
        c.AddInt("CelebrationIndex");

        // base: locomotion, jump, kick, die
        var baseLayer = c.AddLayer("Base");
        var locomotion = baseLayer.AddState("Locomotion", new BlendTree1D("diagSpeed", "Locomotion")
            .Add(0f, Idle(rig)).Add(1.5f, Walk(rig)).Add(3.5f, Run(rig)));
        var jump = baseLayer.AddState("Jump", Jump(rig));
        var kick = baseLayer.AddState("Kick", Kick(rig));
        var die = baseLayer.AddState("Die", Die(rig));
        // a competitor that goes down drops whatever it was about to do or react to
        die.AddBehaviour<KillTrigger>(k => k.triggerNames.AddRange(new[] { "Throw", "Kick", "Jump", "HitTorso", "HitLegs" }));
        locomotion.AddTransition(jump).WhenTrigger("Jump").WithDuration(0.1f);
        jump.AddTransition(locomotion).WhenTrigger("Land").WithDuration(0.15f);
        jump.AddTransition(locomotion).WithExitTime(2f).WithDuration(0.2f);
        baseLayer.AddAnyStateTransition(die).WhenTrigger("Die").WithDuration(0.1f);
        baseLayer.AddAnyStateTransition(kick).WhenTrigger("Kick").WithDuration(0.05f);
        kick.AddTransition(locomotion).WithExitTime(1f).WithDuration(0.1f);
        die.AddTransition(locomotion).WhenFalse("WeAreDead").WithDuration(0.4f);

        // upper body: throw and block over the legs' motion
        var upper = c.AddLayer("UpperBody", 1f, LayerBlending.Override, UpperBodyBones);
        var empty = upper.AddState("Empty");
        var throwState = upper.AddState("Throw", Throw(rig));
        var block = upper.AddState("Block", Block(rig));
        throwState.AddBehaviour<UpperBodyBlendBehaviour>(b => { b.forceOn = true; b.fadeIn.duration = 0.05f; });
        block.AddBehaviour<UpperBodyBlendBehaviour>(b => { b.forceOn = true; b.fadeIn.duration = 0.1f; });
        // a death leaves whatever the arms were doing, a throw's wind-up included
        upper.AddAnyStateTransition(empty).WhenTrue("WeAreDead").WithDuration(0.1f);
        upper.AddAnyStateTransition(throwState).WhenTrigger("Throw").WithDuration(0.05f);
        throwState.AddTransition(empty).WithExitTime(1f).WithDuration(0.1f);
        empty.AddTransition(block).WhenTrue("Blocking").WithDuration(0.1f);
        block.AddTransition(empty).WhenFalse("Blocking").WithDuration(0.15f);

        // hit reactions: their layer's weight keeps the competitor from acting while they play
        var hit = c.AddLayer("HitLayer", 0f);
        var hitEmpty = hit.AddState("Empty");
        var hitTorso = hit.AddState("HitTorso", HitReaction(rig, "HitTorso", new Vector3(-25, 0, 0)));
        var hitLegs = hit.AddState("HitLegs", HitReaction(rig, "HitLegs", new Vector3(15, 0, 8)));
        var getUp = hit.AddState("GetUp", GetUp(rig));
        var recover = hit.AddState("Recover");
        foreach (var s in new[] { hitTorso, hitLegs })
        {
            s.AddBehaviour<UpperBodyBlendBehaviour>(b => { b.importantAnimation = true; b.fadeIn.duration = 0.08f; });
            s.AddTransition(getUp).WithExitTime(1f).WithDuration(0.05f);
        }
        hit.AddAnyStateTransition(hitTorso).WhenTrigger("HitTorso").WithDuration(0.05f);
        hit.AddAnyStateTransition(hitLegs).WhenTrigger("HitLegs").WithDuration(0.05f);
        getUp.AddTransition(recover).WithExitTime(1f);
        recover.AddBehaviour<UpperBodyBlendBehaviour>(b => { b.forceOn = true; b.fadeIn.reverse = true; b.fadeIn.duration = 0.15f; });
        recover.AddTransition(hitEmpty).WithExitTime(0.2f);

        // celebration: one of two cheers, picked when it starts
        var cel = c.AddLayer("CelebrationLayer", 0f);
        var celEmpty = cel.AddState("Empty");
        var celStart = cel.AddState("CelebrateStart");
        var cheer0 = cel.AddState("Celebrate0", Cheer(rig, "Celebrate0", 20f));
        var cheer1 = cel.AddState("Celebrate1", Cheer(rig, "Celebrate1", 40f));
        celStart.AddBehaviour<RandomInt>(b => { b.maxInt = 2; b.intAnimName = "CelebrationIndex"; });
        celStart.AddBehaviour<SetRootMotion>(b => b.enableRootMotion = true);
        celEmpty.AddTransition(celStart).WhenTrue("Celebrating");
        celStart.AddTransition(cheer0).WhenEquals("CelebrationIndex", 0).WithDuration(0.2f);
        celStart.AddTransition(cheer1).WhenEquals("CelebrationIndex", 1).WithDuration(0.2f);
        foreach (var s in new[] { cheer0, cheer1 }) s.AddTransition(celEmpty).WhenFalse("Celebrating").WithDuration(0.3f);
        return c;
    }

    // ---- clips ----------------------------------------------------------------------------------

    private static AnimClip Idle(Rig r)
    {
        var c = new AnimClip("Idle", 60, loop: true);
        r.Offset(c, "Torso", 0, Vector3.Zero).Offset(c, "Torso", 30, new Vector3(0, 0.012f, 0)).Offset(c, "Torso", 60, Vector3.Zero);
        foreach (var arm in new[] { "ArmL", "ArmR" }) r.Swing(c, arm, 0, Vector3.Zero).Swing(c, arm, 30, new Vector3(-4, 0, 0)).Swing(c, arm, 60, Vector3.Zero);
        return c;
    }

    private static AnimClip Walk(Rig r) => Stride(r, "Walk", 40, 25f, 20f, 4f);

    private static AnimClip Run(Rig r) => Stride(r, "Run", 24, 45f, 35f, 12f);

    /// <summary>Legs swing about the hips and arms about the shoulders in opposition; the torso leans in.</summary>
    private static AnimClip Stride(Rig r, string name, int frames, float leg, float arm, float lean)
    {
        var c = new AnimClip(name, frames, loop: true);
        int h = frames / 2, q = frames / 4;
        foreach (var (f, s) in new[] { (0, 0f), (q, 1f), (h, 0f), (h + q, -1f), (frames, 0f) })
        {
            r.Swing(c, "LegL", f, new Vector3(-leg * s, 0, 0)).Swing(c, "LegR", f, new Vector3(leg * s, 0, 0));
            r.Swing(c, "ArmL", f, new Vector3(arm * s, 0, 0)).Swing(c, "ArmR", f, new Vector3(-arm * s, 0, 0));
            r.Swing(c, "HolsterR", f, new Vector3(-arm * s, 0, 0), "ArmR");
            r.Swing(c, "Torso", f, new Vector3(lean, 0, 0), "Hips");
        }
        return c;
    }

    private static AnimClip Jump(Rig r)
    {
        var c = new AnimClip("Jump", 20);
        foreach (var (f, k) in new[] { (0, 0f), (6, 1f), (20, 0.6f) })
        {
            r.Swing(c, "LegL", f, new Vector3(-50 * k, 0, 0)).Swing(c, "LegR", f, new Vector3(-30 * k, 0, 0));
            r.Swing(c, "ArmL", f, new Vector3(0, 0, -40 * k)).Swing(c, "ArmR", f, new Vector3(0, 0, 40 * k));
        }
        return c;
    }

    /// <summary>A sidearm throw: wind back, sweep through, release at <see cref="ThrowReleaseFrame"/>, follow through.</summary>
    private static AnimClip Throw(Rig r)
    {
        var c = new AnimClip("Throw", ThrowFrames);
        foreach (var (f, yaw, lift, twist) in new[] { (0, 0f, 0f, 0f), (10, 70f, 80f, 25f), (ThrowReleaseFrame, -20f, 85f, -15f), (26, -60f, 70f, -30f), (ThrowFrames, 0f, 0f, 0f) })
        {
            r.Swing(c, "ArmR", f, new Vector3(0, yaw, lift)).Swing(c, "HolsterR", f, new Vector3(0, yaw, lift), "ArmR");
            r.Swing(c, "Torso", f, new Vector3(0, twist, 0), "Hips");
            r.Swing(c, "ArmL", f, new Vector3(-twist, 0, -20 * lift / 85f));
        }
        c.AddEvent(ThrowReleaseFrame, "ThrowRelease");
        return c;
    }

    private static AnimClip Block(Rig r)
    {
        var c = new AnimClip("Block", 30, loop: true);
        foreach (var (f, k) in new[] { (0, 0f), (15, 1f), (30, 0f) })
        {
            r.Swing(c, "ArmR", f, new Vector3(-85 - 3 * k, 0, 25)).Swing(c, "HolsterR", f, new Vector3(-85 - 3 * k, 0, 25), "ArmR");
            r.Swing(c, "ArmL", f, new Vector3(-40, 0, -15));
            r.Swing(c, "Torso", f, new Vector3(8, -10, 0), "Hips");
        }
        return c;
    }

    /// <summary>A front kick with the right foot: IK in, hit window open, hit window shut, done.</summary>
    private static AnimClip Kick(Rig r)
    {
        var c = new AnimClip("Kick", KickFrames);
        foreach (var (f, k) in new[] { (0, 0f), (8, 0.3f), (16, 1f), (26, 1f), (38, 0.2f), (KickFrames, 0f) })
        {
            r.Swing(c, "LegR", f, new Vector3(-85 * k, 0, 0)).Swing(c, "FootR", f, new Vector3(-85 * k, 0, 0), "LegR");
            r.Swing(c, "Torso", f, new Vector3(-15 * k, 0, 0), "Hips");
            r.Swing(c, "ArmL", f, new Vector3(0, 0, -35 * k)).Swing(c, "ArmR", f, new Vector3(0, 0, 35 * k));
        }
        c.AddEvent(6, "PlaySound", "Effort");
        c.AddEvent(8, "BeginRFIK", 6f);
        c.AddEvent(12, "KickDetectStart", 0f);
        c.AddEvent(28, "KickDetectEnd", 6f);
        c.AddEvent(44, "KickComplete");
        return c;
    }

    /// <summary>A flinch that stuns the head tracking for half a second.</summary>
    private static AnimClip HitReaction(Rig r, string name, Vector3 bend)
    {
        var c = new AnimClip(name, 18);
        foreach (var (f, k) in new[] { (0, 0f), (5, 1f), (18, 0.6f) })
        {
            r.Swing(c, "Torso", f, bend * k, "Hips");
            r.Swing(c, "ArmL", f, new Vector3(0, 0, -50 * k)).Swing(c, "ArmR", f, new Vector3(0, 0, 50 * k));
            r.Swing(c, "HolsterR", f, new Vector3(0, 0, 50 * k), "ArmR");
        }
        c.AddEvent(1, "DisableHeadTracking", 0.5f);
        c.AddEvent(1, "PlaySound", "Hurt");
        return c;
    }

    private static AnimClip GetUp(Rig r)
    {
        var c = new AnimClip("GetUp", 12);
        foreach (var (f, k) in new[] { (0, 0.6f), (12, 0f) })
        {
            r.Swing(c, "Torso", f, new Vector3(-10 * k, 0, 0), "Hips");
            r.Swing(c, "ArmL", f, new Vector3(0, 0, -50 * k)).Swing(c, "ArmR", f, new Vector3(0, 0, 50 * k));
            r.Swing(c, "HolsterR", f, new Vector3(0, 0, 50 * k), "ArmR");
        }
        c.AddEvent(12, "DoneGettingUp");
        return c;
    }

    /// <summary>The whole body topples backwards about the feet and stays down.</summary>
    private static AnimClip Die(Rig r)
    {
        var c = new AnimClip("Die", 40);
        foreach (var (f, k) in new[] { (0, 0f), (12, 0.25f), (30, 1f), (40, 1f) })
        {
            var tilt = new Vector3(-82 * k, 0, 0);
            foreach (var bone in r.Bones)
            {
                if (bone is "BlockTarget" or "FootTarget") continue;
                if (bone == "HeadNode") r.Topple(c, bone, f, tilt, positionOnly: true);
                else r.Topple(c, bone, f, tilt);
            }
        }
        c.AddEvent(2, "PlaySound", "Die");
        return c;
    }

    private static AnimClip Cheer(Rig r, string name, float wave)
    {
        var c = new AnimClip(name, 40, loop: true);
        foreach (var (f, s) in new[] { (0, 0f), (10, 1f), (20, 0f), (30, -1f), (40, 0f) })
        {
            r.Swing(c, "ArmL", f, new Vector3(0, 0, -160 + wave * s)).Swing(c, "ArmR", f, new Vector3(0, 0, 160 + wave * s));
            r.Swing(c, "HolsterR", f, new Vector3(0, 0, 160 + wave * s), "ArmR");
            r.Offset(c, "Torso", f, new Vector3(0, 0.05f * MathF.Abs(s), 0));
        }
        return c;
    }

    /// <summary>The rest pose of one body template and the joints its segments turn about.</summary>
    private sealed class Rig
    {
        private readonly Dictionary<string, (Vector3 pos, Quaternion rot)> rest = new(StringComparer.Ordinal);

        public Rig(Transform root)
        {
            foreach (var child in root.Children) rest[child.Name] = (child.LocalPosition, child.LocalRotation);
        }

        public IEnumerable<string> Bones => rest.Keys;

        /// <summary>A limb's joint: the top of a leg, the hips for the torso; an arm's bone and any other segment turn about their own place.</summary>
        private Vector3 Pivot(string bone)
        {
            if (!rest.TryGetValue(bone, out var r)) return Vector3.Zero;
            return bone switch
            {
                "ArmL" or "ArmR" => r.pos,
                "LegL" or "LegR" => r.pos + new Vector3(0, 0.4f, 0),
                "Torso" or "Hips" => rest.TryGetValue("Hips", out var h) ? h.pos : r.pos,
                _ => r.pos,
            };
        }

        /// <summary>Turns a segment about a joint (its own, or another segment's), keying position and rotation.</summary>
        public Rig Swing(AnimClip clip, string bone, float frame, Vector3 euler, string? jointOf = null)
        {
            if (!rest.TryGetValue(bone, out var r)) return this;
            var q = MathEx.Euler(euler);
            var pivot = Pivot(jointOf ?? bone);
            var track = clip.Track(bone);
            track.Position(frame, pivot + Vector3.Transform(r.pos - pivot, q));
            track.Rotation(frame, q * r.rot);
            return this;
        }

        public Rig Offset(AnimClip clip, string bone, float frame, Vector3 offset)
        {
            if (rest.TryGetValue(bone, out var r)) clip.Track(bone).Position(frame, r.pos + offset);
            return this;
        }

        /// <summary>Turns a segment about the feet (the body's origin).</summary>
        public void Topple(AnimClip clip, string bone, float frame, Vector3 euler, bool positionOnly = false)
        {
            if (!rest.TryGetValue(bone, out var r)) return;
            var q = MathEx.Euler(euler);
            var track = clip.Track(bone);
            track.Position(frame, Vector3.Transform(r.pos, q));
            if (!positionOnly) track.Rotation(frame, q * r.rot);
        }
    }
}
