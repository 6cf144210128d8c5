using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Fsm;
using RingCircuit.Platform.Net;
using RingCircuit.Platform.Os;

namespace RingCircuit.Game.Gameplay;

/// <summary>The match's per-frame state function; it takes the frame's time step in seconds.</summary>
public delegate void MatchUpdateFunc(float deltaTime);

/// <summary>
/// Runs one match in the arena: starts it, readies the competitors for every round, sees when a round
/// is over and who won it, keeps the team points, ends the match and carries the rematch hand-shake.
/// The order of the steps is the match state machine's; this offers the steps and tells the machine
/// what happened. Every peer runs its own and they agree because the host decides every hit.
/// </summary>
public class MatchMgr : Component
{
    public MsgSys? msgSys;
    public Main? main;
    [NotCopied] public NetControl? netControl;
    public StateMachine? myFSM;
    [NotCopied] public MsgProc msgProc = new("MatchMgr");
    [NotCopied] public bool terminatingTheGame;
    [NotCopied] public bool showingRematchUI;
    /// <summary>Places the rematch canvas in front of the viewer; without one the canvas simply shows.</summary>
    public ka.SmartUI? smartUI;
    /// <summary>The rematch canvas.</summary>
    public SceneObject? rematchUI;
    public CompetitorMgr? competitorMgr;
    [NotCopied] public List<Competitor> competitorsCache = new();
    [NotCopied] public List<Competitor> usersCache = new();
    [NotCopied] public GameSetupInfo? gameSetupInfo;
    [NotCopied] public MatchInfo? matchInfo;
    [NotCopied] public float matchStartTime;
    [NotCopied] public bool playerIsWinner;
    [NotCopied] public int currentRound;
    [NotCopied] public MatchUpdateFunc? updateFunc;
    [NotCopied] public List<TeamCompetitors> winningTeams = new();
    [NotCopied] public List<TeamCompetitors> defeatedTeams = new();

    // the state functions are made once, so switching between them allocates nothing
    private readonly MatchUpdateFunc waitForPlayersToBeReady;
    private readonly MatchUpdateFunc waitForRoundToComplete;
    private readonly MatchUpdateFunc showingRematchUIFunc;

    [NotCopied] private readonly List<TeamCompetitors> noTeams = new();

    public MatchMgr()
    {
        waitForPlayersToBeReady = WaitForPlayersToBeReady;
        waitForRoundToComplete = WaitForRoundToComplete;
        showingRematchUIFunc = ShowingRematchUI;
    }

    private List<TeamCompetitors> Teams => Registry?.teamCompetitors ?? noTeams;
    private CompetitorMgr? Registry => competitorMgr ?? main?.competitorMgr;
    private int RoundsPerMatch => matchInfo != null ? matchInfo.roundsPerMatch : 3;
    private int HitPointsPerPlayer => matchInfo != null ? matchInfo.hitPointsPerPlayer : 1;
    private CompetitionSetup? CompSetup => (gameSetupInfo ?? main?.gameSetupInfo)?.compSetup;

    protected override void OnCreated()
    {
        if (msgSys != null) msgProc.Register(msgSys);
        msgProc.AddActionDesc("GetMatchInfo", (ref object? d) => { d = matchInfo; return true; });
        msgProc.AddActionDesc("GetMaxPoints", (ref object? d) => { d = RoundsPerMatch; return true; });
        msgProc.AddActionDesc("GetWinningTeams", (ref object? d) => { d = winningTeams; return true; });
        msgProc.AddActionDesc("GetWinningTeamName", (ref object? d) => { d = GetWinningTeamName(); return true; });
        msgProc.AddActionDesc("GetHitPointsPerPlayer", (ref object? d) => { d = HitPointsPerPlayer; return true; });
        msgProc.AddActionDesc("GetRoundsPerMatch", (ref object? d) => { d = RoundsPerMatch; return true; });
        msgProc.ListenFor("GamePaused", GamePaused);
    }

    protected override void OnDestroyed() => msgProc.Dispose();

    protected override void FrameUpdate()
    {
        if (updateFunc != null && !terminatingTheGame) updateFunc(World.Time.DeltaTime);
        if (netControl == null)
        {
            netControl = World.FindFirst<NetControl>();
            if (netControl != null) netControl.matchMgr = this;
        }
    }

    private bool GamePaused(ref object? data)
    {
        // the round watch goes on; only the machine's steps and delays stop
        if (myFSM != null) myFSM.Enabled = data is not true;
        return true;
    }

    private string GetWinningTeamName()
    {
        if (winningTeams.Count == 0) return "No team";
        return winningTeams[World.Random.Range(0, winningTeams.Count)].teamColorDef.teamName;
    }

    private void SendFSM(string eventName) => myFSM?.SendEvent(eventName);

    private void Broadcast(string name) => msgProc.NotifyAll(name, true);

    // ---- the match steps ----------------------------------------------------------------------

    /// <summary>The arena is set up: the machine may start the match.</summary>
    public void StartMatchFirstTime() => SendFSM("StartMatch");

    public void StartMatch()
    {
        matchStartTime = World.Time.TimeSinceStart;
        SetRematchUIDisplay(false);
        currentRound = 0;
        foreach (var team in Teams) team.points = 0;
        Broadcast("MatchIsStarting");
        // an arena built without a scoreboard has no board to set up
        if (msgSys != null && msgSys.HasSystem("Scoreboard")) msgSys.doThis("Scoreboard", "SetupScoreboard");
    }

    public void WarnAboutNewRound()
    {
        foreach (var team in winningTeams)
            foreach (var c in team.competitors)
                if (c != null) c.StopCelebrating();
        Broadcast("WarnAboutNewRound");
        foreach (var c in Registry?.GetCompetitorList(competitorsCache) ?? ClearedCache())
            c.Resurrect();
    }

    public void GetReadyForRound()
    {
        Log.Info("Starting New Round");
        Broadcast("GetReadyForRound");
        updateFunc = waitForPlayersToBeReady;
    }

    public void RoundIsOver()
    {
        foreach (var team in winningTeams)
        {
            foreach (var c in team.competitors)
                if (c != null) c.Celebrate();
            team.points += 1;
        }
        Broadcast("RoundIsOver");
        playerIsWinner = LocalPlayerIsWinner();
        Broadcast(playerIsWinner ? "LocalPlayerWonRound" : "LocalPlayerLostRound");
        currentRound += 1;
    }

    /// <summary>Ends the match once the best team has the rounds it needs, else goes on to the score.</summary>
    public void AnotherRound()
    {
        if (HighestScore() < RoundsPerMatch)
        {
            SendFSM("AnnounceScore");
            return;
        }
        Broadcast("MatchIsOver");
        if (WorldSettings.Of(World).sendAnalytics)
        {
            float now = World.Time.TimeSinceStart;
            Analytics.SinkOf(World)?.CustomEvent("GameOver", new Dictionary<string, object>
            {
                ["PlayerWon"] = playerIsWinner,
                ["MatchStartTime"] = matchStartTime,
                ["MatchEndTime"] = now,
                ["TotalMatchTime"] = now - matchStartTime,
                ["NumRounds"] = currentRound,
            });
        }
        Broadcast(playerIsWinner ? "LocalPlayerWonMatch" : "LocalPlayerLostMatch");
        SendFSM("EndTheGame");
    }

    /// <summary>The best team's points; ties at the top do not matter, only the score does.</summary>
    public int HighestScore()
    {
        int best = -1;
        foreach (var team in Teams)
            if (team.points > best) best = team.points;
        return best < 0 ? 0 : best;
    }

    public void AnnounceScore() => Broadcast("AnnounceScore");

    public void AnnounceVS() => Announce("vs");

    public void AnnounceFinalMatch() => Announce("FinalMatch");

    public void AnnounceTeams()
    {
        if (msgSys != null && msgSys.DoWeHaveSystem("Announcer")) msgSys.doThis("Announcer", "AnnounceTeams");
    }

    private void Announce(string line)
    {
        if (msgSys == null || !msgSys.DoWeHaveSystem("Announcer")) return;
        object? data = line;
        msgSys.doThis("Announcer", "Announce", ref data);
    }

    public void ShowEndMatchUI()
    {
        if (main != null)
        {
            main.SetPause(false);
            main.pauseAllowed = false;
        }
        SetRematchUIDisplay(true);
        // single player runs a kit server too, so it takes the host's side of the hand-shake
        SendFSM(IsServer ? "IsHost" : "IsClient");
        updateFunc = showingRematchUIFunc;
    }

    private bool IsServer => World.GetService<INetEventSender>()?.IsServer == true;

    public void ReadyForNewMatch() => SendMatchEvent("Ready");

    public void NotifyRematch()
    {
        if (WorldSettings.Of(World).sendAnalytics) Analytics.SinkOf(World)?.CustomEvent("Rematch");
        CompSetup?.ResetPlayerReadyStates();
        SendMatchEvent("Rematch");
    }

    /// <summary>A step for every peer's machine, this one's included; it takes effect when it arrives.</summary>
    public void SendMatchEvent(string eventName)
    {
        if (World.GetService<INetEventSender>() == null)
        {
            Log.Warning($"MatchMgr: \"{eventName}\" not sent: no networking kit");
            return;
        }
        var users = Registry == null ? ClearedUsers() : CompetitorMgr.GetLocalUsers(Registry.GetCompetitorList(competitorsCache), usersCache);
        var evnt = MatchEvent.Create(GlobalTargets.Everyone, ReliabilityModes.ReliableOrdered);
        evnt.CompID = users.Count > 0 && users[0].compInfo != null ? users[0].compInfo!.competitorID : -1;
        evnt.EventName = eventName;
        evnt.Send();
    }

    /// <summary>A received match step: the network controller hands in every <see cref="MatchEvent"/>.</summary>
    public void ProcessMatchEvent(string eventName) => SendFSM(eventName);

    public void CheckAllPlayersStart()
    {
        if (netControl != null && netControl.HaveAllPlayersStarted(1)) SendFSM("Rematch");
    }

    public void FlipReadyStateForLocalUser()
    {
        var setup = CompSetup;
        var info = setup?.GetLocalUserCompInfo();
        if (setup == null || info == null) return;
        info.readyToStart = !info.readyToStart;
        info.BroadcastInfo(setup);
    }

    /// <summary>"Party" in party play, as the arena controller's social manager reports it, else "Normal".</summary>
    public void CheckPlayType()
    {
        var social = main?.socialMgr ?? World.FindFirst<ka.SocialMgr>();
        SendFSM(social != null && social.GetPlayType() == ka.SocialPlayType.PartyPlay ? "Party" : "Normal");
    }

    public void RegisterNetworkCallbacks()
    {
        if (netControl == null) return;
        netControl.failureCallback = NotifyFailure;
        netControl.successCallback = NotifySuccess;
    }

    public void NotifyFailure() => SendFSM("Failure");

    public void NotifySuccess() => SendFSM("Success");

    /// <summary>Stops the session; the machine hears "Success" once the kit has stopped.</summary>
    public void ShutdownAndNotify()
    {
        netControl ??= World.FindFirst<NetControl>();
        if (netControl != null) netControl.successCallback = NotifySuccess;
        if (main != null) main.ShutdownAndNotify();
        else netControl?.ShutdownAndNotify();
    }

    /// <summary>Leaves the matchmaking room this peer is in, if any.</summary>
    public void LeaveRoom()
    {
        if (PhotonLBClient.IsInitialized() && PhotonLBClient.Client.InRoom) PhotonLBClient.Client.OpLeaveRoom();
    }

    public void ExitMatch()
    {
        if (myFSM != null) myFSM.Enabled = false;
    }

    /// <summary>The host is gone: this peer's match ends for good.</summary>
    public void HandleDisconnect(INetConnection? connection)
    {
        if (myFSM != null) myFSM.Enabled = false;
        terminatingTheGame = true;
    }

    public void LevelLoaded() => Broadcast("LevelLoaded");

    public bool ArePlayersRegistered()
    {
        var setup = CompSetup;
        var all = Registry?.GetCompetitorList(competitorsCache) ?? ClearedCache();
        return setup != null && setup.GetNumPlayersForAllTeams() == all.Count && AllReady(all);
    }

    public bool AllPlayersReady() => AllReady(Registry?.GetCompetitorList(competitorsCache) ?? ClearedCache());

    private static bool AllReady(List<Competitor> all)
    {
        foreach (var c in all)
            if (!c.ReadyToPlay) return false;
        return true;
    }

    public bool LocalPlayerIsWinner()
    {
        foreach (var team in winningTeams)
            foreach (var c in team.competitors)
                if (c != null && c.IsLocalUser) return true;
        return false;
    }

    public void RegisterMatchInfo(MatchInfo matchInfo) => this.matchInfo = matchInfo;

    public bool IsRematchUIShowing() => showingRematchUI;

    public int GetHitPointsPerPlayer() => HitPointsPerPlayer;

    public int GetRoundsPerMatch() => RoundsPerMatch;

    // ---- the rematch screen -------------------------------------------------------------------

    public void SetRematchUIDisplay(bool show)
    {
        showingRematchUI = show;
        if (smartUI != null) smartUI.UpdateCanvasStatus(rematchUI, show);
        else rematchUI?.SetActive(show);
        msgSys?.NotifyAll("ShowingRematchUI", show);
        if (Registry == null) return;
        foreach (var user in CompetitorMgr.GetLocalUsers(Registry.GetCompetitorList(competitorsCache), usersCache))
            user.msgSys?.NotifyAll("ShowingRematchUI", show);
    }

    // ---- the round watch ----------------------------------------------------------------------

    private void WaitForPlayersToBeReady(float deltaTime)
    {
        var all = Registry?.GetCompetitorList(competitorsCache) ?? ClearedCache();
        if (!AllReady(all)) return;
        Log.Info("MatchMgr: WaitForPlayersToBeReady: All players are ready to start!");
        Broadcast("GameOn");
        SendFSM("GameOn");
        updateFunc = waitForRoundToComplete;
    }

    private void WaitForRoundToComplete(float deltaTime)
    {
        defeatedTeams.Clear();
        var teams = Teams;
        for (int i = 0; i < teams.Count; i++)
        {
            if (!IsDefeated(teams[i])) continue;
            defeatedTeams.Add(teams[i]);
            Log.Info("MatchMgr: WaitForRoundToComplete: Team " + i + " is defeated");
        }
        if (defeatedTeams.Count < teams.Count - 1) return;

        winningTeams = new List<TeamCompetitors>();
        foreach (var team in teams)
            if (!defeatedTeams.Contains(team)) winningTeams.Add(team);
        updateFunc = null;
        msgSys?.NotifyAll("PostRoundDelayStarted", null);
        SendFSM("PostRoundDelay");
    }

    /// <summary>Every competitor of the team is defeated; one that has left counts as gone, and an empty team as defeated.</summary>
    private static bool IsDefeated(TeamCompetitors team)
    {
        foreach (var c in team.competitors)
            if (c != null && !c.IsDefeated) return false;
        return true;
    }

    private void ShowingRematchUI(float deltaTime) { }

    private List<Competitor> ClearedCache()
    {
        competitorsCache.Clear();
        return competitorsCache;
    }

    private List<Competitor> ClearedUsers()
    {
        usersCache.Clear();
        return usersCache;
    }
}
