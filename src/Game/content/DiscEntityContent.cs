using System.Numerics;
using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;

namespace RingCircuit.Game.Content;

/// <summary>
/// The disc entity template, the holster on each body template and the hit zones of the competitor,
/// sized for the arena's metre scale: a 0.42 m disc thrown at about 15 m/s.
/// </summary>
public static class DiscEntityContent
{
    public const float DiscRadius = 0.21f;

    // made with each world's template: materials are changeable objects, and worlds share nothing
    public static PhysicsMaterial PoweredMaterial() => new("disc powered", 1f, 0f, MaterialCombine.Maximum, MaterialCombine.Minimum);
    public static PhysicsMaterial DeadMaterial() => new("disc dead", 0.3f, 0.6f);

    /// <summary>The disc: its body (powered: no gravity, swept motion), flight and shield colliders, move controller and sounds.</summary>
    public static SceneObject BuildDisc(GameWorld world)
    {
        var root = world.CreateTemplate("Disc");
        var powered = PoweredMaterial();
        root.LayerName = CompetitorEntityContent.CompetitorLayer;
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = 1f;
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        rb.CollisionDetection = CollisionDetection.Continuous;
        rb.Constraints = BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationZ;
        rb.IsKinematic = true;

        var colObj = world.CreateObject("Collider", root.Transform);
        colObj.Layer = root.Layer;
        var col = colObj.AddComponent<SphereCollider>();
        col.Radius = DiscRadius;
        col.Material = powered;
        var shieldObj = world.CreateObject("ShieldCollider", root.Transform);
        shieldObj.Layer = root.Layer;
        var shield = shieldObj.AddComponent<BoxCollider>();
        shield.Size = new Vector3(0.5f, 0.05f, 0.5f);
        shield.Material = powered;
        shieldObj.SetActive(false);

        root.AddComponent<ka.MoveController>();
        root.AddComponent<AudioSource>();
        var sounds = root.AddComponent<SoundClipMgr>();
        sounds.AddClip("Hum", EffectSounds.Hum);
        sounds.AddClip("Bounce", EffectSounds.Bounce);
        // the throw plays on a source of its own, so it does not cut the hum off
        var throwSource = root.AddComponent<AudioSource>();
        var throwSounds = root.AddComponent<SoundClipMgr>();
        throwSounds.audioSource = throwSource;
        throwSounds.allowPreEmpting = true;
        throwSounds.AddClip("ThrowDisc", EffectSounds.Throw);

        var disc = root.AddComponent<Disc>();
        disc.rb = rb;
        disc.col = col;
        disc.blockingCol = shield;
        disc.soundClipMgr = sounds;
        disc.throwAudioMgr = throwSounds;
        disc.normalPhysicsMat = powered;
        disc.deadPhysicsMat = DeadMaterial();
        disc.curveForceMax = 30f;
        disc.maxSpeed = 18f;
        disc.goHomeSpeed = 12f;
        disc.goHomeProximity = 8f;
        disc.closeEnough = 0.8f;
        disc.discRecallForce = 25f;
        disc.minimumY = -5f;
        return root;
    }

    /// <summary>A holster at the body's right hip; its cues play on a sound-clip manager of its own.</summary>
    public static DiscHolster AddHolster(GameWorld world, SceneObject puppetTemplate)
    {
        var puppet = puppetTemplate.GetComponent<CompetitorPuppet>()!;
        var at = puppet.holsterPositions.Count > 1 ? puppet.holsterPositions[1] : puppetTemplate;
        at.AddComponent<AudioSource>();
        var sounds = at.AddComponent<SoundClipMgr>();
        sounds.preempt = true;
        sounds.AddClip("DiscReady", EffectSounds.DiscReady);
        sounds.AddClip("Recall", EffectSounds.Recall);
        var holster = at.AddComponent<DiscHolster>();
        holster.puppet = puppet;
        holster.soundClipMgr = sounds;
        holster.throwStartOffset = new Vector3(0.3f, 0f, 0.5f);
        puppet.discHolster = holster;
        return holster;
    }

    /// <summary>Hit zones on the competitor's main and lower-body colliders.</summary>
    public static void AddHitZones(SceneObject competitorTemplate)
    {
        var comp = competitorTemplate.GetComponent<Competitor>()!;
        if (comp.mainCollider != null) comp.mainCollider.Object.AddComponent<CompetitorTag>().triggerName = "HitTorso";
        if (comp.lowerBodyCollider != null) comp.lowerBodyCollider.Object.AddComponent<CompetitorTag>().triggerName = "HitLegs";
    }
}
