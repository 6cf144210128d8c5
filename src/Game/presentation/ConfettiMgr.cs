/*
 * Builds a pool of confetti pieces under the manager at creation and drives it from two messages.
 * RoundIsOver activates the pieces and starts them in the winners' colour; WarnAboutNewRound stops
 * their timers and starts killConfettiTimer, whose end deactivates them. The pieces are reused
 * every round, so a piece's place, tilt and delay stay as they were drawn at creation.
 */
using System.Numerics;
using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Presentation;

/// <summary>
/// Confetti in the winners' colours over the arena when a round ends, bursting again and again
/// until the next round is announced; the confetti objects are made once, when the manager is.
/// </summary>
public class ConfettiMgr : Component
{
    public MsgSys? msgSys;
    [NotCopied] public MsgProc msgProc = new("ConfettiMgr");
    [NotCopied] public AudioSource? audioSrc;
    public Vector3 minSpawnArea = new(-4f, 0f, -8f);
    public Vector3 maxSpawnArea = new(4f, 3f, 8f);
    public int numConfetti = 10;
    public float maxDelay = 3f;
    public SceneObject? confettiPrefab;
    public CurveTimer killConfettiTimer = new();
    [NotCopied] public List<Confetti> confettiList = new();

    protected override void OnCreated()
    {
        if (msgSys != null) msgProc.Register(msgSys);
        msgProc.ListenFor("RoundIsOver", (ref object? _) => { RoundIsOver(); return true; });
        msgProc.ListenFor("WarnAboutNewRound", (ref object? _) => { WarnAboutNewRound(); return true; });
        killConfettiTimer.Set(null, HideAll);
        audioSrc = GetComponent<AudioSource>();
        // Without a prefab the list stays empty, and the message handlers simply loop over
        // nothing.
        if (confettiPrefab == null) return;
        for (int i = 0; i < numConfetti; i++)
        {
            var copy = World.Instantiate(confettiPrefab);
            copy.Transform.SetParent(Transform, false);
            copy.Transform.LocalScale = Transform.LocalScale;
            var r = new Vector3(
                Rng.Range(minSpawnArea.X, maxSpawnArea.X),
                Rng.Range(minSpawnArea.Y, maxSpawnArea.Y),
                Rng.Range(minSpawnArea.Z, maxSpawnArea.Z));
            var p = r + Transform.Position;
            copy.Transform.LocalPosition = p;
            // lean each piece toward the manager's vertical axis, the further out the more
            var dir = new Vector3(0f, p.Y, 0f) - p;
            // The turn is capped at 4.5 degrees per unit of horizontal distance: p = (3, 1, 4)
            // gives dir = (-3, 0, -4), length 5 and at most 22.5 degrees. On the axis itself dir
            // has no direction to look along, so the tilt is skipped.
            if (dir.LengthSquared() > 1e-12f)
                copy.Transform.LocalRotation *= RotateTowards(Quaternion.Identity, MathEx.LookRotation(dir, Vector3.UnitY), dir.Length() * 45f * 0.1f);
            var confetti = copy.GetComponent<Confetti>();
            if (confetti == null) continue;
            confetti.delayTimer.duration = Rng.Range(0f, maxDelay);
            // All pieces share the manager's one source, so a piece that bursts restarts the sound
            // another may still be playing.
            confetti.audioSrc = audioSrc;
            confettiList.Add(confetti);
        }
    }

    protected override void OnDestroyed() => msgProc.Dispose();

    protected override void FrameUpdate() => killConfettiTimer.Update(Time.DeltaTime);

    public void RoundIsOver()
    {
        foreach (var c in confettiList)
        {
            c.Object.SetActive(true);
            object? teams = null;
            // If there is no message system or the answer is not a team list, the cast yields null
            // and the piece turns grey.
            msgProc.GetMsgSys()?.doThis("MatchMgr", "GetWinningTeams", ref teams);
            c.Play(teams as List<TeamCompetitors>);
        }
    }

    public void WarnAboutNewRound()
    {
        // Stopping only prevents further bursts; particles already in the air get until
        // killConfettiTimer ends before HideAll removes them.
        foreach (var c in confettiList) c.Stop();
        killConfettiTimer.Start();
    }

    private void HideAll()
    {
        foreach (var c in confettiList) c.Object.SetActive(false);
    }

    /// <summary>from turned toward to by at most maxDegrees.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = MathEx.Angle(from, to);
        // The zero check also keeps the division below valid. With 90 degrees between the
        // rotations and a limit of 22.5, Slerp goes a quarter of the way.
        if (angle <= 0f || angle <= maxDegrees) return to;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }
}
