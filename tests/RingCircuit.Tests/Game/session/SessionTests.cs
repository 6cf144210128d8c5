/*
 * Drives sessions with the network switched off, on one in-process host peer, and checks what the
 * net control, the setup's competitor records and the kit hold at each stage. The skirmish test
 * follows the whole path: set the game type, start single player, load the level, then wait for
 * entities, movers and the match's state machine. Calls into the host are made while its world is
 * current, and Until then waits for the state they lead to. The last two tests cover the party
 * check against the records, and the user token's alias rules.
 */
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;

namespace RingCircuit.Tests.Game.Session;

public sealed class SessionTests
{
    /// <summary>
    /// The disc is found by the competitor id in its token, because the token's moverID is the
    /// record's plus 1000: a record with mover id 3 needs a disc token with 1003. Single throws
    /// when the competitor has no disc or more than one.
    /// </summary>
    private static void AssertFourEntities(SessionPeer peer, CompetitorInfo record)
    {
        Assert.Equal(4, peer.EntitiesWithMoverId(record.moverID));
        var disc = peer.Kit.Entities.Single(e => e.AttachToken is DiscToken d && d.competitorID == record.competitorID);
        Assert.Equal(record.moverID + 1000, ((DiscToken)disc.AttachToken!).moverID);
    }

    [Fact]
    public void ASinglePlayerSkirmishSpawnsThePlayerAndAComputerOpponentAndStartsTheMatch()
    {
        using var peers = new SessionPeers(network: false);
        var host = peers.Host;
        host.Gsi.SetGameType(GameSetupInfo.GameType.SkirmishSingles);
        // The world is current only for the call itself; the waiting that follows runs outside
        // this scope.
        using (host.World.MakeCurrent()) host.Net.StartSinglePlayer();
        peers.Until(() => host.Successes == 1, 10, "the kit reports its start");
        // a skirmish runs a real server, listed on the LAN under the published host name
        Assert.True(host.Kit.IsServer);
        Assert.NotNull(host.Kit.Transport);
        Assert.Equal(WorldSettings.Of(host.World).serverPort, host.Kit.LocalPort);
        Assert.True(host.Kit.LanBroadcastEnabled);
        Assert.Equal(ka.SocialMgr.GetHostName(), host.Kit.HostName);

        var records = host.Setup.GetCompInfoList();
        // Sorting by control type makes the check independent of the order in which the records
        // were added, but relies on HostUser having the lower enum value.
        Assert.Equal(new[] { ControlType.HostUser, ControlType.HostAI }, records.Select(r => r.controlType).OrderBy(t => t));
        Assert.Equal(2, host.Net.hostNetNodeData!.compInfoList.Count);
        // Two distinct team records mean that the player and the computer are opponents, not team
        // mates.
        Assert.Equal(2, records.Select(r => host.Setup.GetTeamCompInfo(r)).Distinct().Count());

        using (host.World.MakeCurrent()) host.Net.LoadLevel();
        // A competitor or holster that does not exist yet makes the chain null, which is not equal
        // to true, so the wait goes on instead of throwing. The message is a delegate, so it
        // describes the state at the time it is invoked.
        peers.Until(() => host.Main != null && records.All(r => host.CompetitorOf(r.competitorID)?.discHolster?.DiscReadyToThrow() == true), 300,
            () => "both competitors ride their movers with their discs holstered: " + string.Join(",", records.Select(r => $"{r} {host.CompetitorOf(r.competitorID)?.IsInitialized} {host.CompetitorOf(r.competitorID)?.discHolster?.discComponent?.discStatus}")) + $" main {host.Main} entities {host.Kit.Entities.Count} scene {host.Kit.CurrentScene} {host.Kit.SceneLoadDone}");
        foreach (var r in records) AssertFourEntities(host, r);
        // Two competitors with four entities each.
        Assert.Equal(8, host.Kit.Entities.Count);
        Assert.All(host.Kit.Entities, e => Assert.True(e.HasControl));
        Assert.Same(host.Main, host.Net.main);
        Assert.True(host.Main!.IsNetworkReady());

        // the arena's machine goes past its set-up once the network is ready and both are registered
        peers.Until(() => host.Main!.mainFSM!.ActiveStateName is not "SetupArena" and not null, 300, "the match starts");
        // The wait before this one accepts any named state other than SetupArena, so the running
        // round needs a wait of its own.
        peers.Until(() => host.Main!.mainFSM!.ActiveStateName == "GameOn", 600, "the first round is on");
        var player = host.CompetitorOf(records.Single(r => r.controlType == ControlType.HostUser).competitorID)!;
        Assert.Same(player, host.Main.playerCompetitor);
        // the body stands on its spawn point, not where the mover template was made
        Assert.NotNull(player.spawnLocation);
        Assert.True(System.Numerics.Vector3.Distance(player.spawnLocation!.Position, player.myTransform!.Position) < 2f,
            $"player at {player.myTransform!.Position}, spawn at {player.spawnLocation.Position}");
    }

    /// <summary>
    /// Doubles fills up to four competitors, so 16 entities are awaited; the Unknown type still
    /// gets its one competitor, with 4.
    /// </summary>
    [Theory]
    [InlineData(GameSetupInfo.GameType.SkirmishDoubles, 4)]
    [InlineData(GameSetupInfo.GameType.Unknown, 1)]
    public void TheLevelStartCompletesASinglePlayerGameByItsType(GameSetupInfo.GameType type, int spawned)
    {
        using var peers = new SessionPeers(network: false);
        var host = peers.Host;
        host.Gsi.SetGameType(type);
        using (host.World.MakeCurrent()) host.Net.StartSinglePlayer();
        peers.Step(2);
        using (host.World.MakeCurrent()) host.Net.LoadLevel();
        peers.Until(() => host.Kit.Entities.Count == spawned * 4, 300, "every competitor's four entities");
        Assert.Equal(spawned, host.Setup.GetCompInfoList().Count);
        Assert.Equal(spawned, host.Net.hostNetNodeData!.compInfoList.Count);
    }

    /// <summary>
    /// Records beyond the party's users do no harm, but each user needs one, and the comparison is
    /// case-sensitive: "bo" does not stand for "Bo".
    /// </summary>
    [Theory]
    [InlineData("", "Ann,Bo", false)]
    [InlineData("Ann,Bo", "Ann,Bo", true)]
    [InlineData("Ann,Bo", "Ann,bo", false)]
    [InlineData("Ann", "Ann,Bo", true)]
    public void EveryPartyUserMustHaveARecordOfExactlyItsAlias(string users, string records, bool expected)
    {
        using var peers = new SessionPeers(network: false);
        var host = peers.Host;
        using var _ = host.World.MakeCurrent();
        var social = host.World.CreateObject("SocialMgr").AddComponent<ka.SocialMgr>();
        // Dropping empty entries turns "" into no users at all; a plain split would add one user
        // with an empty name.
        foreach (var u in users.Split(',', StringSplitOptions.RemoveEmptyEntries)) social.userList.Add(new ka.SocialUser(u, u));
        foreach (var r in records.Split(',')) host.Setup.MakeAndAddNewCompetitor(ControlType.ClientUser, r);
        Assert.Equal(expected, host.Net.AllPlayersConnected());
    }

    [Fact]
    public void AConnectTokenCarriesIdAndAliasAndAnAliasFromTheWireIsCappedAndPrintable()
    {
        var w = new NetWriter(256);
        // The alias is 104 characters long: three letters, one control character and 100 times x.
        new ka.UserToken(new ka.SocialUser("id-7", "Ann\u0001" + new string('x', 100))).Write(w);
        var read = new ka.UserToken();
        read.Read(new NetReader(w.ToArray()));
        Assert.Equal("id-7", read.userID);
        // The cap counts the control character although it is then removed: 3 letters, 1 control
        // character and MaxLength - 4 times x fill the limit, so the alias read back is one
        // shorter than MaxLength.
        Assert.Equal("Ann" + new string('x', ka.UserToken.MaxLength - 4), read.userAlias);
        // An alias with nothing visible left falls back to a fixed name instead of an empty one.
        Assert.Equal("Player", ka.UserToken.CleanAlias("\u0002 \n"));
    }
}
