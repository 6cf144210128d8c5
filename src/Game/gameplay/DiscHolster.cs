using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Gameplay;

/// <summary>
/// The holster on a competitor's body: it takes the owner's disc, throws it when the owner's action
/// controller applies a throw event, turns the owner's blocking into the disc's shield and recall,
/// and plays the holster's cues.
/// </summary>
public class DiscHolster : Component
{
    public CompetitorPuppet? puppet;
    [NotCopied] public SceneObject? discInstance;
    public SoundClipMgr? soundClipMgr;
    [NotCopied] public Disc? discComponent;
    public Vector3 throwStartOffset = new(4f, -4f, 4f);
    [NotCopied] public MsgProc msgProc = new("DiscHolster");

    /// <summary>The disc's owner: the competitor of the body the holster sits on.</summary>
    public Competitor? Owner => puppet?.competitor;

    /// <summary>The holster's bus: the owner's competitor bus.</summary>
    public MsgSys? HolsterMsgSys => puppet?.msgSys;

    protected override void Start()
    {
        soundClipMgr ??= GetComponent<SoundClipMgr>();
        msgProc.AddActionDesc("GetDiscHolster", (ref object? d) => { d = this; return true; });
        msgProc.ListenFor("PlayerIsBlocking", (ref object? d) => { HandlePlayerBlocking(d is true); return true; });
        if (puppet?.msgSys != null) msgProc.Register(puppet.msgSys);
    }

    protected override void OnDestroyed() => msgProc.Dispose();

    /// <summary>Takes the owner's disc, makes it ignore the owner's body and sends it home (it drops when the owner is down).</summary>
    public void AssignDisc(Disc newDisc)
    {
        discInstance = newDisc.Object;
        discComponent = newDisc;
        newDisc.holster = this;
        newDisc.throwStartOffset = throwStartOffset;
        newDisc.team = Owner?.team ?? newDisc.team;
        newDisc.msgSys = Owner?.msgSys;
        // the owner refreshed its ignore list before its disc arrived: without this the disc would
        // strike its own thrower on the way into the holster
        RefreshDiscCollision();
        newDisc.GoHomeNOW();
    }

    public void RetrieveDisc() => discComponent?.GoHomeNOW();

    /// <summary>Both the flight and the shield collider ignore the owner's body again.</summary>
    public void RefreshDiscCollision()
    {
        if (discComponent == null) return;
        discComponent.UpdateIgnoreCollisions(false);
        discComponent.UpdateIgnoreCollisions(true);
    }

    /// <summary>Every frame: the shield follows the block; a disc in flight is pulled home while it lasts.</summary>
    public void HandlePlayerBlocking(bool isBlocking)
    {
        if (discComponent == null) return;
        discComponent.SetBlocking(isBlocking);
        if (discComponent.RequestGoHome(isBlocking)) PlaySound("Recall");
    }

    public void DiscJustHolstered() => PlaySound("DiscReady");

    public void PlaySound(string name) => soundClipMgr?.PlaySound(name);

    public void Throw(Vector3 throwVel, Vector3 pos, Quaternion rot) => Throw(throwVel, pos, rot, Vector2.Zero, true);

    public void Throw(Vector3 throwVel, SceneObject discAimer) =>
        Throw(throwVel, discAimer.Transform.Position, discAimer.Transform.Rotation, Vector2.Zero, true);

    public void Throw(Vector3 throwVel, Vector3 pos, Quaternion rot, Vector2 curve, bool useThrowOffset)
    {
        if (discComponent == null)
        {
            // a throw can race the disc's arrival at a fresh competitor; there is nothing to throw yet
            Log.Warning($"DiscHolster on '{Object.Name}': throw ignored, no disc yet");
            return;
        }
        discComponent.Throw(throwVel, pos, rot, curve, useThrowOffset);
    }

    public bool DiscReadyToThrow() => discComponent != null && discComponent.ReadyToThrow();

    public bool DiscIsRecallable() => discComponent != null && discComponent.IsRecallable();

    public SceneObject? GetDisc() => discInstance;
}
