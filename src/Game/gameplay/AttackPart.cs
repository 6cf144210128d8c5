/*
 * Turns the trigger contacts of a kicking foot into hits and pushes. StartDetection and
 * EndDetection bracket one kick by switching the collider, and the two lists, emptied at the
 * start, remember who and what has been struck during it. A contact goes through HandleContact,
 * which deals first with a tagged competitor and then with an attached rigid body. Only the hit
 * event depends on being host; lists, pushes and sound run on whichever peer sees the contact.
 */
using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;
using RingCircuit.Platform.Physics;

namespace RingCircuit.Game.Gameplay;

/// <summary>
/// The kick trigger on the kicking foot. While detection is on, each competitor it touches is hit
/// once (the host sends the hit) and each rigid body it touches is pushed once.
/// </summary>
public class AttackPart : Component, ITriggerListener
{
    public Collider? myCollider;
    public CompetitorPuppet? puppet;
    public AudioSource? audioSource;
    public float extraForce = 100f;
    public float damage = 1f;
    public int points;
    [NotCopied] public CompHitEvent? compHitEvent;
    [NotCopied] public List<Competitor> hitOpponents = new();
    [NotCopied] public List<RigidBody> rbList = new();

    protected override void Start()
    {
        myCollider ??= GetComponent<Collider>();
    }

    public void StartDetection()
    {
        if (myCollider != null) myCollider.Enabled = true;
        ResetOpponentHitList();
    }

    public void EndDetection()
    {
        if (myCollider != null) myCollider.Enabled = false;
    }

    public void ResetOpponentHitList()
    {
        hitOpponents.Clear();
        rbList.Clear();
    }

    void ITriggerListener.OnTriggerEnter(Collider other) => HandleContact(other);

    public void HandleContact(Collider other)
    {
        var kicker = puppet?.competitor;
        // Keeps a contact that both hits a competitor and pushes its body down to one sound.
        bool played = false;
        var tag = other.Object.GetComponent<CompetitorTag>();
        if (tag != null && kicker != null && kicker.IsAlive)
        {
            var victim = tag.competitor;
            // Touching the kicker's own body ends the contact here, before the push below could
            // move it.
            if (ReferenceEquals(victim, kicker)) return;
            if (victim != null && !hitOpponents.Contains(victim))
            {
                if (NetKit.Sender?.IsServer == true) SendHit(kicker, victim, tag.triggerName);
                // Listed even when no event went out, so a victim with several colliders counts
                // once on clients too.
                hitOpponents.Add(victim);
                PlayKickSound();
                played = true;
            }
        }
        var body = other.AttachedBody;
        if (body != null && !rbList.Contains(body))
        {
            var from = kicker?.CenterOfCompetitor?.Position ?? Transform.Position;
            body.AddForce(MathEx.SafeNormalize(body.Position - from) * extraForce, ForceMode.Impulse);
            rbList.Add(body);
            if (!played) PlayKickSound();
        }
    }

    private void SendHit(Competitor kicker, Competitor victim, string triggerName)
    {
        if (kicker.compInfo == null || victim.compInfo == null) return;
        // made on the host only: a client may not raise the host's events
        compHitEvent ??= CompHitEvent.Create();
        // The same event object is refilled for each hit, so a field left unset here would carry
        // the previous hit's value.
        compHitEvent.AttackerID = kicker.compInfo.competitorID;
        compHitEvent.VictimID = victim.compInfo.competitorID;
        compHitEvent.TriggerName = triggerName;
        compHitEvent.Damage = damage;
        compHitEvent.Points = points;
        compHitEvent.Send();
    }

    private void PlayKickSound() => audioSource?.Play();
}
