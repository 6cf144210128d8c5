/*
 * Plays a one-round match between a host and two clients and sends match steps from one client,
 * Ann. The first batch goes out during the round, the next once the match is over, and the last
 * part marks the records ready. What the host let through is read from the peers' states, from the
 * events their probes received and from the refusals in the network log. Bob has no record and
 * shows what reaches an onlooking client.
 */
using System.Numerics;
using RingCircuit.Platform.Net;

namespace RingCircuit.Tests.Game.Gameplay;

/// <summary>The match steps a client may send: the host takes "Ready", checks "Rematch" and refuses every other.</summary>
public class ClientMatchStepTests
{
    [Fact]
    public void A_client_steps_no_ones_match_and_asks_for_a_rematch_only_once_every_player_is_ready()
    {
        using var peers = new GamePeers(clients: 2, match: true, seed: 13);
        var (host, ann, bob) = (peers.Host, peers.Clients[0], peers.Clients[1]);
        var hostRecord = peers.AddRecord(ControlType.HostUser, "Hosting");
        var annRecord = peers.AddRecord(ControlType.ClientUser, "Ann");
        // Clients get the records as tokens, written against the host's set-up and resolved
        // against their own, so a record refers to the objects of its own world.
        foreach (var client in peers.Clients)
            using (client.World.MakeCurrent())
                foreach (var record in new[] { hostRecord, annRecord })
                    client.Setup.UpdateOrAdd(new CompetitorToken(record, host.Setup).GetCompInfo(client.Setup)!);
        // a match of one round, set as a campaign level sets it
        foreach (var p in peers.All) p.Main.gameSetupInfo!.matchInfo!.roundsPerMatch = 1;
        // The competitor is given to the first client's connection, which is Ann's, so the steps
        // sent below name a competitor she owns.
        peers.Spawn(annRecord, host.Kit.Connections[0]);
        peers.StartMatch();
        peers.Until(() => peers.All.All(p => p.State == "GameOn"), 600, "the round starts on every peer");

        // Sends a step as Ann: her world is current while the event is made and sent, and it
        // carries her own competitor.
        void Step(string name)
        {
            using var _ = ann.World.MakeCurrent();
            var ev = MatchEvent.Create();
            ev.EventName = name;
            ev.CompID = annRecord.competitorID;
            ev.Send();
        }
        // Some of these are states the match really passes through, and "Ready\n" differs from the
        // accepted name only by a line break, so names have to match exactly.
        string[] forged = ["GameOn", "PostRoundDelay", "EndTheGame", "AnnounceScore", "IsHost", "Success", "Ready\n"];
        foreach (var name in forged) Step(name);
        Step("Rematch");
        Step("Ready");
        peers.Step(20);
        Assert.Equal("GameOn", host.State);
        Assert.Equal("GameOn", bob.State);
        // The seven forged names are refused with one wording. "Rematch" is a step a client may
        // ask for and is refused with another, so it is counted apart.
        Assert.Equal(forged.Length, peers.NetLog.Texts.Count(t => t.StartsWith("Dropped MatchEvent", StringComparison.Ordinal) && t.Contains("is not a step a client asks for", StringComparison.Ordinal)));
        Assert.Equal(1, Rematches(peers));
        Assert.Equal(["Ready"], bob.Probe.Of<MatchEvent>().Select(e => e.EventName));
        // The host's own steps reach its probe as well, so only events that came from elsewhere
        // are compared.
        Assert.Equal(["Ready"], host.Probe.Of<MatchEvent>().Where(e => !e.IsFromLocal).Select(e => e.EventName));

        // the host's player takes Ann's three hit points
        var thrower = host.CompetitorOf(hostRecord.competitorID)!;
        var victim = host.CompetitorOf(annRecord.competitorID)!;
        // The condition also does the work: at each check it throws another disc if the round is
        // on and the holster is ready, until both the host and Bob wait for a rematch.
        peers.Until(() =>
        {
            if (host.State == "GameOn" && thrower.discHolster!.DiscReadyToThrow())
            {
                using var _ = host.World.MakeCurrent();
                var start = thrower.discHolster.Transform.Position + new Vector3(0, 0.3f, 0);
                var evnt = ThrowDiscEvent.Create();
                evnt.CompID = hostRecord.competitorID;
                evnt.StartPos = start;
                evnt.StartRot = Quaternion.Identity;
                evnt.ThrowVel = Vector3.Normalize(victim.CenterOfCompetitor!.Position - start) * 15f;
                evnt.ThrowType = 1;
                evnt.Send();
            }
            return host.State == "HostWaitsForRematch" && bob.State == "ClientWaitsForRematch";
        }, 3000, "the match ends");

        // nobody is ready: a client's rematch is refused and every other peer waits on
        Step("Rematch");
        peers.Step(30);
        // The count includes the refusal from the middle of the round, so this one makes two.
        Assert.Equal(2, Rematches(peers));
        Assert.Equal("HostWaitsForRematch", host.State);
        Assert.Equal("ClientWaitsForRematch", bob.State);

        // once every record is ready the host starts it for everyone
        using (host.World.MakeCurrent())
            foreach (var r in host.Setup.GetCompInfoList()) r.readyToStart = true;
        // Either state counts, since a peer may already have moved on from the first when it is
        // looked at.
        peers.Until(() => new[] { host, bob }.All(p => p.State is "StartMatch" or "WarnAboutNewRound"), 300, "the rematch starts");
    }

    /// <summary>
    /// The ending tells refused rematches from the other dropped match events, so this depends on
    /// the exact wording of the log line.
    /// </summary>
    private static int Rematches(GamePeers peers) => peers.NetLog.Texts.Count(t =>
        t.StartsWith("Dropped MatchEvent", StringComparison.Ordinal) && t.EndsWith("a rematch starts once the match is over and every player is ready", StringComparison.Ordinal));
}
