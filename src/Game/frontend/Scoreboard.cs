/*
 * Keeps the score display in step with match events arriving over the message bus. The arena's
 * places must be registered before SetupScoreboard runs, because set-up hands each team the next
 * free place. After that, a match start resets markers and indicators, deaths and revivals update
 * the indicators, a round's end awards its winners, and the match's end hides the board. The order
 * of scoreboardInstanceList doubles as the team index that GetTeamScore answers for.
 */
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Frontend;

/// <summary>
/// The arena's scoreboard: for every team of the match a row of round markers and one indicator per
/// competitor, placed on the arena's places in team order when the match is set up. It joins the
/// main bus as "Scoreboard" and answers the team score to the announcer.
/// </summary>
public class Scoreboard : Component
{
    public MsgSys? msgSys;
    [NotCopied] public MsgProc msgProc = new("Scoreboard");
    public PlayersRemainingDisplay? playersRemainingDisplayPrefab;
    public TeamPointsDisplay? teamPointsDisplayPrefab;
    [NotCopied] public ScoreboardInfo? scoreboardInfo;
    [NotCopied] public MatchInfo? matchInfo;
    [NotCopied] public List<TeamScoreboardInfo> remainingScoreboardInfoList = new();
    [NotCopied] public List<TeamScoreboardInstance> scoreboardInstanceList = new();

    protected override void OnCreated()
    {
        if (msgSys != null) msgProc.Register(msgSys);
        // A message whose data is not a Competitor changes nothing on the board.
        msgProc.ListenFor("PlayerIsDead", (ref object? d) => { if (d is Competitor c) ProcessPlayerDead(c); return true; });
        msgProc.ListenFor("PlayerIsAlive", (ref object? d) => { if (d is Competitor c) ProcessPlayerAlive(c); return true; });
        msgProc.ListenFor("MatchIsStarting", (ref object? _) => { PrepareForMatch(); return true; });
        msgProc.ListenFor("RoundIsOver", (ref object? _) => { EndRoundProcessing(); return true; });
        msgProc.ListenFor("MatchIsOver", (ref object? _) => { HideEverything(); return true; });
        msgProc.AddActionDesc("SetupScoreboard", (ref object? _) => { SetupScoreboard(); return true; });
        msgProc.AddActionDescInOut("GetTeamScore", GetTeamScore);
    }

    protected override void OnDestroyed() => msgProc.Dispose();

    /// <summary>Keeps the arena's places; a second registration appends them again.</summary>
    public void RegisterScoreboardInfo(ScoreboardInfo scoreboardInfo)
    {
        this.scoreboardInfo = scoreboardInfo;
        // The places go into a list of the board's own, so using them up during set-up leaves the
        // arena's list whole.
        remainingScoreboardInfoList.AddRange(scoreboardInfo.teamScoreboardInfoList);
    }

    // a team index outside the board answers 0 rather than failing the announcer's question
    private bool GetTeamScore(object? inData, ref object? outData)
    {
        // The score is the count of rounds awarded since the last Initialize. With two teams on
        // the board, index 1 gives the second team's count and index 2 gives 0, as does a team
        // without a points display.
        outData = inData is int i && i >= 0 && i < scoreboardInstanceList.Count
            ? scoreboardInstanceList[i].pointsDisplay?.currentRound ?? 0
            : 0;
        return true;
    }

    /// <summary>
    /// Teams match by reference, so the lists from GetTeams and GetWinningTeams must hold the same
    /// team objects for a point to land. Null means the team has no part on the board.
    /// </summary>
    public TeamScoreboardInstance? GetScoreboardForTeam(TeamCompetitors teamCompetitors)
    {
        foreach (var inst in scoreboardInstanceList)
            if (ReferenceEquals(inst.teamCompetitors, teamCompetitors)) return inst;
        return null;
    }

    public void SetupScoreboard()
    {
        if (msgSys == null) return;
        var teams = msgSys.getObject("CompetitorMgr", "GetTeams") as List<TeamCompetitors>;
        // Fetched before the teams are placed, since it decides how many markers each row gets.
        matchInfo = msgSys.getObject("MatchMgr", "GetMatchInfo") as MatchInfo;
        if (teams == null) return;
        foreach (var team in teams) CreateScoreboardInstanceForTeam(team, matchInfo);
    }

    public void CreateScoreboardInstanceForTeam(TeamCompetitors teamCompetitors, MatchInfo? matchInfo)
    {
        // Makes a repeated set-up harmless for a team already shown: it neither takes a second
        // place nor gets second displays.
        if (GetScoreboardForTeam(teamCompetitors) != null) return;
        if (remainingScoreboardInfoList.Count == 0)
        {
            // an arena with fewer places than teams leaves the extra team off the board
            Log.Warning($"Scoreboard: no place left for team '{teamCompetitors.teamColorDef.teamName}'");
            return;
        }
        var place = remainingScoreboardInfoList[0];
        var inst = new TeamScoreboardInstance { teamCompetitors = teamCompetitors };

        if (playersRemainingDisplayPrefab != null)
        {
            var display = World.Instantiate(playersRemainingDisplayPrefab, Transform);
            display.displayScale = place.displayScale;
            if (place.playersRemainingLocation != null) ka.Trans.PutIntoSamePlace(place.playersRemainingLocation, display.Transform);
            foreach (var c in teamCompetitors.competitors)
                if (c != null) display.RegisterPlayer(c);
            inst.playersRemainingDisplay = display;
        }
        if (teamPointsDisplayPrefab != null)
        {
            var points = World.Instantiate(teamPointsDisplayPrefab, Transform);
            // Scale and name must be set before Initialize, which uses them to space the markers
            // and write the label. Three rounds at the default spacing of 0.335 and a scale of 2
            // put the markers at -0.67, 0 and 0.67.
            points.displayScale = place.displayScale;
            points.teamName = teamCompetitors.teamColorDef.teamName;
            if (place.pointsLocation != null) ka.Trans.PutIntoSamePlace(place.pointsLocation, points.Transform);
            points.Initialize(RoundsOf(matchInfo));
            inst.pointsDisplay = points;
        }
        scoreboardInstanceList.Add(inst);
        // The front place is now taken, so index 0 is again the next free one for the following
        // team.
        remainingScoreboardInfoList.RemoveAt(0);
    }

    /// <summary>
    /// Without match info a row gets 3 markers.
    /// </summary>
    private static int RoundsOf(MatchInfo? matchInfo) => matchInfo?.roundsPerMatch ?? 3;

    public void PrepareForMatch()
    {
        // An answer that is not a MatchInfo keeps the one from set-up or the previous match.
        if (msgSys != null) matchInfo = msgSys.getObject("MatchMgr", "GetMatchInfo") as MatchInfo ?? matchInfo;
        ShowEverything();
        // An unchanged round count fades the existing markers back, while a different one destroys
        // them and builds a new row. Both set the team's score to 0.
        foreach (var inst in scoreboardInstanceList) inst.pointsDisplay?.Initialize(RoundsOf(matchInfo));
        foreach (var inst in scoreboardInstanceList) inst.playersRemainingDisplay?.ResurrectAll();
    }

    public void EndRoundProcessing()
    {
        var bus = msgProc.GetMsgSys();
        if (bus?.getObject("MatchMgr", "GetWinningTeams") is not List<TeamCompetitors> winners) return;
        // Every listed team gets a point, so a round with two winners raises both scores.
        foreach (var team in winners) AwardPointToTeam(team);
    }

    public void AwardPointToTeam(TeamCompetitors tc)
    {
        var inst = GetScoreboardForTeam(tc);
        inst?.pointsDisplay?.AwardRoundToTeam(tc.teamColorDef);
    }

    public void ProcessPlayerDead(Competitor competitor)
    {
        // The competitor's team is not looked up; each team's display is told.
        foreach (var inst in scoreboardInstanceList) inst.playersRemainingDisplay?.Die(competitor);
    }

    public void ProcessPlayerAlive(Competitor competitor)
    {
        foreach (var inst in scoreboardInstanceList) inst.playersRemainingDisplay?.Resurrect(competitor);
    }

    public void HideEverything()
    {
        // Loops over a copy, so a change to the child list while objects are switched cannot break
        // the loop. Only the children are switched, not the board's own object.
        foreach (var child in Transform.Children.ToList()) child.Object.SetActive(false);
    }

    public void ShowEverything()
    {
        foreach (var child in Transform.Children.ToList()) child.Object.SetActive(true);
    }
}

/// <summary>One team's part of the board once created.</summary>
public class TeamScoreboardInstance
{
    public TeamCompetitors? teamCompetitors;
    public SceneObject? logo;
    /// <summary>
    /// Stays null when the board has no prefab for it, hence the null checks wherever displays are
    /// used.
    /// </summary>
    public TeamPointsDisplay? pointsDisplay;
    public PlayersRemainingDisplay? playersRemainingDisplay;
}
