/*
 * Drives throws from Ann's client to the host and on to a watching client, and checks what the
 * host accepts, corrects or refuses. Each test builds an Arena of three connected peers, sends an
 * event straight from Ann's peer or presses her throw button, and steps the peers so that it can
 * travel. The outcome is read from the probes, which list the events that reached each peer, and
 * from two logs: Peers.Log for corrections and Peers.NetLog for refusals. Changing the wording of
 * those log lines breaks the tests that search for them.
 */
using System.Numerics;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Net;

namespace RingCircuit.Tests.Game.Gameplay;

/// <summary>
/// The host's check of the throws a competitor's controlling client sends: a client that forges its
/// own competitor's throws gets them brought into range or refused, and the other client sees what
/// the host took.
/// </summary>
public class ControllerThrowTests
{
    /// <summary>The host's player, Ann's competitor controlled by the first client, and a second client watching.</summary>
    private sealed class Arena : IDisposable
    {
        public readonly GamePeers Peers = new(clients: 2);
        public readonly CompetitorInfo HostRecord, AnnRecord;
        public GamePeer Host => Peers.Host;
        public GamePeer Ann => Peers.Clients[0];
        public GamePeer Watcher => Peers.Clients[1];

        /// <summary>
        /// Waits until both competitors are ready on the peers, because Throw reads the holster of
        /// Ann's body right away.
        /// </summary>
        public Arena()
        {
            (HostRecord, AnnRecord) = Peers.SpawnHostAndAnn();
            Peers.UntilReady(HostRecord, AnnRecord);
        }

        /// <summary>
        /// Each peer has its own instance of Ann's competitor; the shared competitor ID picks out
        /// the one on the given peer.
        /// </summary>
        public Competitor AnnOn(GamePeer p) => p.CompetitorOf(AnnRecord.competitorID)!;

        /// <summary>A release from Ann's peer, as a motion throw leaves the hand at her holster, changed as the case says.</summary>
        public void Throw(Action<ThrowDiscEvent>? change = null)
        {
            // The event is built and sent by hand with Ann's world current, so no button press or
            // throw action on her peer precedes it. Unchanged, it starts at the holster with speed
            // 10 and is accepted by the host. The change runs last, just before sending, and can
            // therefore override any field.
            using var _ = Ann.World.MakeCurrent();
            var start = AnnOn(Ann).discHolster!.Transform.Position;
            var ev = ThrowDiscEvent.Create();
            ev.CompID = AnnRecord.competitorID;
            ev.StartPos = start;
            ev.StartRot = Quaternion.Identity;
            ev.ThrowVel = Vector3.Normalize(AnnOn(Ann).Transform.Forward) * 10f;
            ev.ThrowType = (int)PlayerActionInput.ThrowType.Instant;
            change?.Invoke(ev);
            ev.Send();
        }

        /// <summary>Ann's releases that reached a peer from elsewhere.</summary>
        public List<ThrowDiscEvent> AnnsThrowsAt(GamePeer p) =>
            p.Probe.Of<ThrowDiscEvent>().Where(t => t.CompID == AnnRecord.competitorID && !t.IsFromLocal).ToList();

        /// <summary>
        /// Both fragments must stand in the same log line, so refusals of other events don't count.
        /// </summary>
        public int Refusals(string fragment) =>
            Peers.NetLog.Texts.Count(t => t.Contains("ThrowDiscEvent", StringComparison.Ordinal) && t.Contains(fragment, StringComparison.Ordinal));

        public void Dispose() => Peers.Dispose();
    }

    /// <summary>
    /// These names choose the forgery in the switch below; the last one is caught by its default
    /// arm, so a new case needs an arm of its own.
    /// </summary>
    public static TheoryData<string> InRangeCases => new() { "a start 40 m away", "a speed of 400", "a curve past the stick's rim", "the all-zero rotation" };

    [Theory]
    [MemberData(nameof(InRangeCases))]
    public void A_throw_out_of_range_is_brought_into_range_for_every_peer(string forgery)
    {
        using var a = new Arena();
        // The reach is measured from the holster as the host sees it, taken before the throw is
        // sent.
        var holsterOnHost = a.AnnOn(a.Host).discHolster!.Transform.Position;
        // Each forgery breaks one value. The curve (3, 4, 2) has length 5 in X and Y, where 1 is
        // the limit, and a Z that must come out as 0. The default rotation has length 0 and must
        // come out with length 1.
        a.Throw(forgery switch
        {
            "a start 40 m away" => e => e.StartPos += new Vector3(0, 0, 40f),
            "a speed of 400" => e => e.ThrowVel = Vector3.Normalize(e.ThrowVel) * 400f,
            "a curve past the stick's rim" => e => e.ThrowCurve = new Vector3(3f, 4f, 2f),
            _ => e => e.StartRot = default,
        });
        a.Peers.Step(5);

        var taken = Assert.Single(a.AnnsThrowsAt(a.Host));
        var relayed = Assert.Single(a.AnnsThrowsAt(a.Watcher));
        foreach (var t in new[] { taken, relayed })
        {
            Assert.InRange(Vector3.Distance(t.StartPos, holsterOnHost), 0f, a.Host.Main.competitorMgr!.maxThrowStartDistance + 0.01f);
            // The lower bound keeps the correction from slowing an honest speed: where the forgery
            // leaves the 10 alone it must stay 10, while 400 has to drop to the upper bound.
            Assert.InRange(t.ThrowVel.Length(), 9.99f, CompetitorClips.ThrowPower * 1.1f + 0.01f);
            Assert.InRange(new Vector2(t.ThrowCurve.X, t.ThrowCurve.Y).Length(), 0f, 1.0001f);
            Assert.Equal(0f, t.ThrowCurve.Z);
            Assert.Equal(1f, t.StartRot.Length(), 3);
        }
        // The host must act on the same corrected numbers it relays, or its disc would fly
        // differently from the watcher's.
        Assert.Equal(relayed.ToString(), taken.ToString());
        Assert.Single(a.Peers.Log.Texts, t => t.StartsWith($"CompetitorMgr: the throw of competitor {a.AnnRecord.competitorID} brought into range", StringComparison.Ordinal));
        // the disc flies from where the host put it
        a.Peers.Until(() => a.AnnOn(a.Watcher).discHolster!.discComponent!.discStatus == Disc.DiscStatus.Thrown, 20, "the disc flies on the watcher");
    }

    /// <summary>
    /// The first text selects the branch of the switch, the second is the part of the log line that
    /// proves the throw was refused for the intended reason and not for another.
    /// </summary>
    public static TheoryData<string, string> RefusedCases => new()
    {
        // the wire refuses what is not a number before any game check
        { "a velocity that is not a number", "a number is not finite" },
        { "throw type 7", "throw type 7 is none the game has" },
        { "a second in the same frame", "within its cool-down" },
        { "a throw while its disc is out", "has no throw under way and no disc in hand" },
        { "a throw of a competitor that is out", "is out" },
    };

    [Theory]
    [MemberData(nameof(RefusedCases))]
    public void A_throw_the_thrower_cannot_make_is_refused_and_reaches_no_peer(string forgery, string refusal)
    {
        using var a = new Arena();
        // Counts the honest throws a case sends first; these must arrive, so only the forged one
        // may be missing.
        int expectedTaken = 0;
        switch (forgery)
        {
            case "a velocity that is not a number": a.Throw(e => e.ThrowVel = new Vector3(float.NaN, 0, 1)); break;
            case "throw type 7": a.Throw(e => e.ThrowType = 7); break;
            case "a second in the same frame":
                a.Throw();
                a.Throw(e => e.StartPos += Vector3.UnitY);
                expectedTaken = 1;
                break;
            case "a throw while its disc is out":
                a.Throw();
                // past the cool-down, the disc still in the air on the host
                a.Peers.Step(30);
                // Confirms the premise: with the cool-down over, the missing disc is the only
                // ground left for refusing the next throw.
                Assert.False(a.AnnOn(a.Host).discHolster!.DiscReadyToThrow());
                a.Throw();
                expectedTaken = 1;
                break;
            default:
                // Only the host's copy is marked dead. Ann's peer still sends as if alive, so the
                // refusal has to come from the host's own state.
                using (a.Host.World.MakeCurrent()) a.AnnOn(a.Host).lifeState = Competitor.LifeState.Dead;
                a.Throw();
                break;
        }
        a.Peers.Step(5);

        // The host's own probe is checked too: a refused throw must not be delivered there, let
        // alone relayed.
        Assert.Equal(expectedTaken, a.AnnsThrowsAt(a.Host).Count);
        Assert.Equal(expectedTaken, a.AnnsThrowsAt(a.Watcher).Count);
        Assert.Equal(1, a.Refusals(refusal));
    }

    [Fact]
    public void A_client_that_marks_its_throw_start_as_the_owners_reaches_no_peer()
    {
        using var a = new Arena();
        using (a.Ann.World.MakeCurrent())
        {
            // to the others: the forger's own copy would start a throw of its own
            var start = CompActionEvent.Create(GlobalTargets.Others);
            start.CompID = a.AnnRecord.competitorID;
            start.Action = "Throw";
            start.IsOwner = true;
            start.Send();
        }
        a.Peers.Step(5);
        // the owner's mark would start the throw on every proxy
        Assert.Empty(a.Watcher.Probe.Of<CompActionEvent>());
        // The host drops the event before delivery, because the host and not Ann's peer owns her
        // competitor's entity.
        Assert.Empty(a.Host.Probe.Of<CompActionEvent>());
        Assert.False(a.Watcher.ActionsOf(a.AnnRecord.competitorID).ownerThrewDisc);
        Assert.Single(a.Peers.NetLog.Texts, t => t.StartsWith("Dropped CompActionEvent", StringComparison.Ordinal) && t.EndsWith("not its owner", StringComparison.Ordinal));
    }

    [Fact]
    public void A_release_that_comes_after_the_hosts_own_release_and_cool_down_is_still_taken()
    {
        using var a = new Arena();
        var victim = a.Host.CompetitorOf(a.HostRecord.competitorID)!;
        GamePeers.Aim(a.Ann, a.AnnOn(a.Ann), victim.CenterOfCompetitor!.Position);
        a.Peers.Step(10);
        a.Peers.Press(a.Ann);
        // IsFromLocal on the host's probe marks the release the host made itself from Ann's input,
        // as opposed to the one her peer sends.
        a.Peers.Until(() => a.Host.Probe.Of<ThrowDiscEvent>().Any(t => t.CompID == a.AnnRecord.competitorID && t.IsFromLocal), 120, "the host releases Ann's throw");
        // the line held Ann's release back: it comes when the host's cool-down is over and the disc is out
        a.Peers.Step(40);
        // No throw under way and no disc in hand is the state in which a forged throw is refused
        // above. Here the host has already released this throw itself, so the late message must
        // still be taken.
        Assert.False(a.Host.ActionsOf(a.AnnRecord.competitorID).IsThrowing());
        Assert.False(a.AnnOn(a.Host).discHolster!.DiscReadyToThrow());
        // Ann's real release may have arrived already, so the test counts from here and expects
        // exactly one more.
        int taken = a.AnnsThrowsAt(a.Host).Count;
        a.Throw(e => e.ThrowType = (int)PlayerActionInput.ThrowType.Normal);
        a.Peers.Step(5);
        Assert.Equal(taken + 1, a.AnnsThrowsAt(a.Host).Count);
    }

    [Fact]
    public void A_clients_throw_through_its_own_press_is_taken_as_it_was_sent()
    {
        using var a = new Arena();
        var victim = a.Host.CompetitorOf(a.HostRecord.competitorID)!;
        GamePeers.Aim(a.Ann, a.AnnOn(a.Ann), victim.CenterOfCompetitor!.Position);
        a.Peers.Step(10);
        a.Peers.Press(a.Ann);
        a.Peers.Until(() => a.AnnsThrowsAt(a.Host).Count == 1, 120, "Ann's release reaches the host");
        // The extra steps leave time for a second release or a late refusal to show up before the
        // checks.
        a.Peers.Step(20);

        var sent = Assert.Single(a.Ann.Probe.Of<ThrowDiscEvent>(), t => t.CompID == a.AnnRecord.competitorID && t.IsFromLocal);
        // Comparing the texts covers the values the event prints: an honest throw must pass
        // without any being adjusted.
        Assert.Equal(sent.ToString(), a.AnnsThrowsAt(a.Host)[0].ToString());
        Assert.DoesNotContain(a.Peers.Log.Texts, t => t.Contains("brought into range", StringComparison.Ordinal));
        Assert.Equal(0, a.Refusals("cool-down"));
        Assert.Equal(0, a.Refusals("no throw under way"));
    }
}
