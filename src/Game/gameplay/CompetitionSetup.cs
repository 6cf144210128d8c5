/*
 * Keeps the roster of a match as team lists of competitor records; those lists are the only store,
 * and lookups walk them afresh. A new record gets defaults and an identifier, then usually looks,
 * and counts as playing only once a team list holds it, which also gives it its colour and spawn
 * index. Menu commands arrive on the message bus and act on the team and player picked by
 * uiTeamIndex and uiPlayerIndex. Changes travel through BroadcastCompInfoUpdate, and received
 * records come back in through UpdateOrAdd, matched by identifier.
 */
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.Gameplay;

/// <summary>
/// Who plays: the teams, each with its colour and member records. Makes records with fresh
/// identifiers and default or random looks, places them in teams, finds, merges and removes them,
/// keeps the identifiers this peer controls and sends every change of a record to all peers.
/// One lives for the whole run under the scene-persistent set-up object.
/// </summary>
public class CompetitionSetup : Component
{
    /// <summary>A disc rides a mover whose identifier is its owner's plus this.</summary>
    public const int DiscMoverIDOffset = 1000;

    [NotCopied] public MsgProc msgProc = new("CompetitionSetup");
    /// <summary>
    /// Decides which records count as local and, on a client, which ones may be sent to the host.
    /// </summary>
    [NotCopied] public List<int> myCompIDs = new();
    public TeamColorDefinitions? teamColorDefinitions;
    public List<TeamCompositionInfo> teamCompInfoList = new();
    /// <summary>
    /// One token serves all broadcasts: SetupToken refills it from the record just before it is
    /// copied into an event.
    /// </summary>
    [NotCopied] public CompetitorToken compToken = new();
    [NotCopied] public CompetitorInfo compInfo = new();
    public bool useCompTemplatesForRandom;
    /// <summary>
    /// Scratch list behind GetCompInfoList, not the roster: adding or removing here changes no
    /// team.
    /// </summary>
    [NotCopied] public List<CompetitorInfo> competitorInfoList = new();
    [NotCopied] public List<CompetitorInfo> localCompetitorInfoList = new();
    public int lastAssignedCompID = 10;
    /// <summary>
    /// The modulus for identifiers, so they run from 0 to 1023 and 1024 itself is never given out.
    /// It also limits how many numbers AssignIDs tries.
    /// </summary>
    public int maxAssignedCompID = 1024;
    public CompetitorPuppet? defaultPuppet;
    public SceneObject? defaultHelmet;
    public DiscPuppet? defaultDisc;
    public ControlType defaultControlType = ControlType.None;
    public List<SceneObject> puppetPrefabs = new();
    public List<SceneObject> helmetPrefabs = new();
    public List<SceneObject> discPrefabs = new();
    public List<CompetitorInfo> compInfoTemplates = new();
    /// <summary>
    /// Templates not yet dealt in the current round of RandomizeVisuals.
    /// </summary>
    [NotCopied] public List<CompetitorInfo> remainingCompInfoTemplates = new();
    /// <summary>
    /// The selection that the menu commands and the "Selected" methods work on. It is not
    /// range-checked, so it must point at an existing team before they are called.
    /// </summary>
    public int uiTeamIndex;
    public int uiPlayerIndex;

    protected override void OnCreated()
    {
        // Hands this component back through the ref argument, which lets a caller on the bus reach
        // it without holding a reference.
        msgProc.AddActionDesc("GetCompetitionSetup", GetCompetitionSetupCmd);
        msgProc.AddActionDesc("SetUITeamIndex", SetUITeamIndexCmd);
        msgProc.AddActionDesc("SetUIPlayerIndex", SetUIPlayerIndexCmd);
        msgProc.AddActionDesc("SetNumPlayersForTeam", SetNumPlayersForTeamCmd);
        msgProc.AddActionDesc("SetPuppetPrefab", SetPuppetPrefabCmd);
        msgProc.AddActionDesc("SetHelmetPrefab", SetHelmetPrefabCmd);
        msgProc.AddActionDesc("SetDiscPrefab", SetDiscPrefabCmd);
    }

    protected override void Start()
    {
        int colorCount = teamColorDefinitions?.teams.Count ?? 0;
        ka.D.AssertPrint2(teamCompInfoList.Count <= colorCount,
            "ERROR - We have more teams than team colors! (Teams: {0}, Colors: {1})", teamCompInfoList.Count, colorCount);
        // Colours are paired with teams by index, and the team shares the definition object
        // instead of copying it. A team beyond the last colour keeps the colour it already had.
        for (int i = 0; i < teamCompInfoList.Count && i < colorCount; i++)
            teamCompInfoList[i].teamColorInfo = teamColorDefinitions!.teams[i];
        foreach (var team in teamCompInfoList)
            foreach (var member in team.teamMembers)
                FillEmptiesWithDefaults(member);
    }

    protected override void OnDestroyed() => msgProc.Dispose();

    // ---- bus commands ---------------------------------------------------------------------------

    private bool GetCompetitionSetupCmd(ref object? data) { data = this; return true; }
    /// <summary>
    /// The payload must be a boxed int; null or another boxed type throws at the cast.
    /// </summary>
    private bool SetUITeamIndexCmd(ref object? data) { uiTeamIndex = (int)data!; return true; }
    private bool SetUIPlayerIndexCmd(ref object? data) { uiPlayerIndex = (int)data!; return true; }
    private bool SetNumPlayersForTeamCmd(ref object? data) { SetNumPlayersForTeam((int)data!); return true; }
    private bool SetPuppetPrefabCmd(ref object? data) { SetPuppetPrefab((SceneObject)data!); return true; }
    private bool SetHelmetPrefabCmd(ref object? data) { SetHelmetPrefab((SceneObject)data!); return true; }
    private bool SetDiscPrefabCmd(ref object? data) { SetDiscPrefab((SceneObject)data!); return true; }

    // ---- queries --------------------------------------------------------------------------------

    /// <summary>All records, team by team, in the shared list (refilled on every call).</summary>
    public List<CompetitorInfo> GetCompInfoList()
    {
        // A caller looping over the result must copy it first if the loop body can lead back here,
        // because clearing the list during a foreach makes the loop throw.
        competitorInfoList.Clear();
        foreach (var team in teamCompInfoList) competitorInfoList.AddRange(team.teamMembers);
        return competitorInfoList;
    }

    public int GetNumberOfPlayers() => GetCompInfoList().Count;

    /// <summary>
    /// Gives the same total as GetNumberOfPlayers but leaves the shared list untouched, so it can
    /// be called while that list is being walked.
    /// </summary>
    public int GetNumPlayersForAllTeams()
    {
        int n = 0;
        foreach (var team in teamCompInfoList) n += team.teamMembers.Count;
        return n;
    }

    public int GetNumPlayerForSelectedTeam() => teamCompInfoList[uiTeamIndex].teamMembers.Count;

    /// <summary>
    /// Returns the first match in team order, or null when no team lists the identifier.
    /// </summary>
    public CompetitorInfo? FindCompInfo(int compID)
    {
        foreach (var team in teamCompInfoList)
            foreach (var member in team.teamMembers)
                if (member.competitorID == compID) return member;
        return null;
    }

    public CompetitorInfo? FindCompInfoByName(string compName)
    {
        // The comparison is case-sensitive, and of two records with the same name the one in the
        // earlier team or place wins.
        foreach (var team in teamCompInfoList)
            foreach (var member in team.teamMembers)
                if (string.Equals(member.name, compName, StringComparison.Ordinal)) return member;
        return null;
    }

    /// <summary>
    /// An unknown name gives null, which is not equal to true, so it reads as not ready.
    /// </summary>
    public bool IsPlayerReady(string playerName) => FindCompInfoByName(playerName)?.readyToStart == true;

    public TeamCompositionInfo? GetTeamCompInfo(CompetitorInfo compInfo)
    {
        // Matches the record object itself; a copy with the same identifier finds no team.
        foreach (var team in teamCompInfoList)
            foreach (var member in team.teamMembers)
                if (ReferenceEquals(member, compInfo)) return team;
        return null;
    }

    /// <summary>The records this peer controls, in the shared local list.</summary>
    public List<CompetitorInfo> GetLocalCompInfoList()
    {
        localCompetitorInfoList.Clear();
        // Goes through GetCompInfoList, so this call refills that shared list as well as the local
        // one.
        foreach (var ci in GetCompInfoList())
            if (myCompIDs.Contains(ci.competitorID)) localCompetitorInfoList.Add(ci);
        return localCompetitorInfoList;
    }

    public CompetitorInfo? GetLocalUserCompInfo()
    {
        foreach (var ci in GetLocalCompInfoList())
            if (ci.IsUserControlled()) return ci;
        return null;
    }

    public CompetitorInfo GetSelectedCompetitorInfo() => teamCompInfoList[uiTeamIndex].teamMembers[uiPlayerIndex];

    public TeamColorDef? GetSelectedTeam() => teamCompInfoList[uiTeamIndex].teamColorInfo;

    // ---- local identifiers ----------------------------------------------------------------------

    public void ClearLocalCompIDs() => myCompIDs.Clear();

    /// <summary>
    /// Returns false and changes nothing when the identifier is already held, so the list stays
    /// free of duplicates.
    /// </summary>
    public bool AddLocalCompID(int compID)
    {
        if (myCompIDs.Contains(compID)) return false;
        myCompIDs.Add(compID);
        return true;
    }

    // ---- making records -------------------------------------------------------------------------

    public CompetitorInfo MakeNewCompetitor()
    {
        // The record is complete but in no team yet, so FindCompInfo can't see it until one of the
        // add methods places it.
        var ci = new CompetitorInfo();
        FillEmptiesWithDefaults(ci);
        AssignIDs(ci);
        return ci;
    }

    public CompetitorInfo FillEmptiesWithDefaults(CompetitorInfo compInfo)
    {
        // Only gaps are filled, so looks and control already chosen survive. ControlType.None
        // counts as a gap, which means a record can't keep None here unless the default is None
        // too.
        if (compInfo.puppet == null) compInfo.puppet = defaultPuppet;
        if (compInfo.helmet == null) compInfo.helmet = defaultHelmet;
        if (compInfo.disc == null) compInfo.disc = defaultDisc;
        if (compInfo.controlType == ControlType.None) compInfo.controlType = defaultControlType;
        return compInfo;
    }

    /// <summary>
    /// The next identifier, (counter + 1) modulo the maximum; its mover takes the same number. A
    /// disc rides mover identifier + 1000, so once the counter has wrapped or passed 1000 a number
    /// that would share a mover identifier with a listed record (its competitor or its disc mover)
    /// is skipped. The first thousand records of a run keep the plain sequence 11, 12, ...
    /// </summary>
    public CompetitorInfo AssignIDs(CompetitorInfo compInfo)
    {
        int id = 0;
        for (int attempt = 0; attempt < maxAssignedCompID; attempt++)
        {
            // The counter itself keeps growing and only the remainder is used: after 1023 comes
            // 1024 % 1024 = 0, then 1. With record 11 still listed, 1011 is passed over because
            // that is the mover of 11's disc, and 1012 is tried next.
            lastAssignedCompID++;
            id = lastAssignedCompID % maxAssignedCompID;
            if (!MoverIDInUse(id)) break;
            // Reached only when the whole range has been tried without a free number; the last one
            // tried is then kept.
            if (attempt == maxAssignedCompID - 1)
                Log.Warning($"CompetitionSetup: every identifier shares a mover with a listed record; {id} is used again");
        }
        compInfo.competitorID = id;
        compInfo.moverID = id;
        return compInfo;
    }

    private bool MoverIDInUse(int id)
    {
        foreach (var team in teamCompInfoList)
            foreach (var member in team.teamMembers)
            {
                // Three clashes are tested: the same number, the new disc on a listed competitor's
                // mover, and the new competitor on a listed disc's mover. For id 5 these are a
                // listed 5 and a listed 1005; for id 1005 the third case finds a listed 5.
                int other = member.competitorID;
                if (other == id || other == id + DiscMoverIDOffset || other + DiscMoverIDOffset == id) return true;
            }
        return false;
    }

    public CompetitorInfo RandomizeVisuals(CompetitorInfo compInfo)
    {
        if (useCompTemplatesForRandom)
        {
            // Works like a shuffled deck: a template leaves the list when dealt, and the list is
            // refilled only once empty. With three templates, three calls in a row from a full
            // list give three different entries. At least one template must exist, or the pick has
            // nothing to index.
            if (remainingCompInfoTemplates.Count == 0) remainingCompInfoTemplates.AddRange(compInfoTemplates);
            int pick = Rng.Range(0, remainingCompInfoTemplates.Count);
            var template = remainingCompInfoTemplates[pick];
            remainingCompInfoTemplates.RemoveAt(pick);
            compInfo.puppet = template.puppet;
            compInfo.helmet = template.helmet;
            compInfo.disc = template.disc;
        }
        else
        {
            // Puppet, helmet and disc are drawn independently here, so they can mix freely, while
            // a template keeps its three together. None of the three prefab lists may be empty.
            compInfo.puppet = puppetPrefabs[Rng.Range(0, puppetPrefabs.Count)].GetComponent<CompetitorPuppet>();
            compInfo.helmet = helmetPrefabs[Rng.Range(0, helmetPrefabs.Count)];
            compInfo.disc = discPrefabs[Rng.Range(0, discPrefabs.Count)].GetComponent<DiscPuppet>();
        }
        return compInfo;
    }

    /// <summary>
    /// Sends nothing, so the caller can finish the record before other peers hear of it.
    /// </summary>
    public CompetitorInfo MakeAndAddNewCompetitorRaw()
    {
        var ci = MakeNewCompetitor();
        RandomizeVisuals(ci);
        AddCompetitorToAnyTeam(ci);
        return ci;
    }

    public CompetitorInfo MakeAndAddNewCompetitor(ControlType controlType, string name)
    {
        var ci = MakeAndAddNewCompetitorRaw();
        ci.controlType = controlType;
        ci.name = name;
        // Sent only after control type and name are set, so the event carries them. On a client
        // the new record stays local.
        if (IsServer) BroadcastCompInfoUpdate(ci);
        return ci;
    }

    public CompetitorInfo MakeAndAddNewCompetitorToTeam(int teamIndex, CompetitorInfo initialValues) =>
        MakeAndAddNewCompetitorToTeam(teamCompInfoList[teamIndex], initialValues);

    public CompetitorInfo MakeAndAddNewCompetitorToTeam(TeamCompositionInfo team, CompetitorInfo initialValues)
    {
        var ci = MakeNewCompetitor();
        // Copied before the record joins the team, so the colour and spawn index set by
        // AddCompetitorToTeam have the last word.
        ci.AssignNonStateValues(initialValues);
        AddCompetitorToTeam(ci, team);
        if (IsServer) BroadcastCompInfoUpdate(ci);
        return ci;
    }

    private static bool IsServer => NetKit.Sender?.IsServer == true;

    // ---- placing and removing -------------------------------------------------------------------

    public CompetitorInfo AddCompetitorToTeam(CompetitorInfo compInfo, int teamIndex) =>
        AddCompetitorToTeam(compInfo, teamCompInfoList[teamIndex]);

    public CompetitorInfo AddCompetitorToTeam(CompetitorInfo compInfo, TeamCompositionInfo team)
    {
        team.teamMembers.Add(compInfo);
        compInfo.teamColorDef = team.teamColorInfo;
        // Taken after the add, so the first member gets 0 and the third gets 2.
        compInfo.spawnIndex = team.teamMembers.Count - 1;
        return compInfo;
    }

    /// <summary>Team ((members of 0) - (members of 1)) AND 1: filling from empty teams alternates 0, 1, 0, 1.</summary>
    public CompetitorInfo AddCompetitorToAnyTeam(CompetitorInfo compInfo)
    {
        // The low bit tells an odd difference from an even one: 1 and 0 members give 1, 1 and 1
        // give 0, and 0 and 1 give -1, whose low bit is also 1. At least two teams must exist.
        int teamIndex = (teamCompInfoList[0].teamMembers.Count - teamCompInfoList[1].teamMembers.Count) & 1;
        return AddCompetitorToTeam(compInfo, teamIndex);
    }

    /// <summary>Joins the team of the record's colour; a colour no team has leaves it out of every team.</summary>
    public void AddCompetitor(CompetitorInfo compInfo)
    {
        foreach (var team in teamCompInfoList)
        {
            // Colours are compared as objects, so the record must hold the very definition its
            // team holds; an equal copy does not match.
            if (team.teamColorInfo != null && ReferenceEquals(team.teamColorInfo, compInfo.teamColorDef))
            {
                AddCompetitorToTeam(compInfo, team);
                return;
            }
        }
        ka.D.AssertPrint1(false, "Could not find team for competitor! CompID: {0}", compInfo.competitorID);
    }

    /// <summary>Merges a received record: a known identifier takes all received values and moves team when its colour changed.</summary>
    public void UpdateOrAdd(CompetitorInfo newCompInfo)
    {
        var found = FindCompInfo(newCompInfo.competitorID);
        if (found == null)
        {
            // The received object itself joins the roster, so the caller must not reuse it for
            // another record.
            AddCompetitor(newCompInfo);
            return;
        }
        // Must be worked out before AssignValues, which can overwrite the old colour and hide the
        // change.
        bool colorChanged = !ReferenceEquals(found.teamColorDef, newCompInfo.teamColorDef);
        found.AssignValues(newCompInfo);
        if (colorChanged)
        {
            // Leaves the old team before joining the new one, so the record is never in two lists.
            // Rejoining also gives it a new spawn index.
            RemoveCompInfo(found);
            AddCompetitor(found);
        }
    }

    public void RemoveCompInfo(CompetitorInfo compInfo)
    {
        // Goes by object over all teams, and a record in none of them is silently ignored.
        foreach (var team in teamCompInfoList)
            team.teamMembers.RemoveAll(m => ReferenceEquals(m, compInfo));
    }

    public void RemoveCompInfo(int compID)
    {
        // Walks the shared copy, so taking the record out of its team list does not disturb this
        // loop.
        foreach (var ci in GetCompInfoList())
        {
            if (ci.competitorID != compID) continue;
            RemoveCompInfo(ci);
            return;
        }
    }

    public void ClearCompetitors()
    {
        // Empties the teams only: the identifier counter runs on and the local identifiers stay
        // until ClearLocalCompIDs.
        foreach (var team in teamCompInfoList) team.teamMembers.Clear();
    }

    public void ClearTeamCompetitors(int teamIndex) => teamCompInfoList[teamIndex].teamMembers.Clear();

    /// <summary>Re-deals every record over the first two teams, alternating, in list order.</summary>
    public void BalanceTeams()
    {
        var all = new List<CompetitorInfo>(GetCompInfoList());
        // Everyone leaves before anyone is dealt, because the choice of team depends on the
        // current counts. Records A, B, C, D end up as A, C and B, D, with fresh colours and spawn
        // indexes.
        foreach (var ci in all) RemoveCompInfo(ci);
        foreach (var ci in all) AddCompetitorToAnyTeam(ci);
    }

    // ---- shaping the teams ----------------------------------------------------------------------

    public void SetNumPlayersForTeam(int numPlayers)
    {
        var team = teamCompInfoList[uiTeamIndex];
        if (team.teamMembers.Count > numPlayers)
        {
            // Drops members from the end, so the earliest stay. GetRange builds a new list, and a
            // reference to the old teamMembers no longer follows the team.
            team.teamMembers = team.teamMembers.GetRange(0, numPlayers);
            return;
        }
        int missing = numPlayers - team.teamMembers.Count;
        for (int i = 0; i < missing; i++) AddCompetitorToTeam(MakeNewCompetitor(), team);
    }

    public void SetNumPlayersForAllTeams(int numPlayers)
    {
        // SetNumPlayersForTeam works on the selected team, so the selection is moved through all
        // teams and then put back for the menu.
        int keep = uiTeamIndex;
        for (int i = 0; i < teamCompInfoList.Count; i++)
        {
            uiTeamIndex = i;
            SetNumPlayersForTeam(numPlayers);
        }
        uiTeamIndex = keep;
    }

    public void SetPuppetPrefab(SceneObject template) => GetSelectedCompetitorInfo().puppet = template.GetComponent<CompetitorPuppet>();

    public void SetHelmetPrefab(SceneObject template) => GetSelectedCompetitorInfo().helmet = template;

    public void SetDiscPrefab(SceneObject template) => GetSelectedCompetitorInfo().disc = template.GetComponent<DiscPuppet>();

    public void AddCompetitorsToTeam(int teamIndex, TeamCompositionInfo newTeamComp)
    {
        // The given members serve only as patterns; each gets a new record with its own
        // identifier.
        foreach (var member in newTeamComp.teamMembers)
            MakeAndAddNewCompetitorToTeam(teamCompInfoList[teamIndex], member);
    }

    public void UpdateTeamCompositionInfo(int teamIndex, TeamCompositionInfo newTeamComp)
    {
        var team = teamCompInfoList[teamIndex];
        // The colour definition is changed in place, not replaced, so the reference checks that
        // find a record's team keep working. newTeamComp must be a different object from this
        // team, or the clear below would empty it too.
        if (team.teamColorInfo != null && newTeamComp.teamColorInfo != null)
            team.teamColorInfo.UpdateTeamColor(newTeamComp.teamColorInfo);
        team.teamMembers.Clear();
        AddCompetitorsToTeam(teamIndex, newTeamComp);
    }

    public void AssignCompInfoTemplates(List<CompetitorInfo> newCompTemplates)
    {
        compInfoTemplates = newCompTemplates;
        // A copy, because RandomizeVisuals removes entries from this list and would otherwise eat
        // into the templates themselves.
        remainingCompInfoTemplates = new List<CompetitorInfo>(newCompTemplates);
    }

    public void RandomizeAllCompetitors(List<CompetitorInfo> compInfoTemplates)
    {
        // The parameter hides the field of the same name. Each member draws from the full list, so
        // several can get the same template.
        foreach (var team in teamCompInfoList)
            foreach (var member in team.teamMembers)
                member.AssignValues(compInfoTemplates[Rng.Range(0, compInfoTemplates.Count)]);
    }

    public void RandomlyAssignOneLocalUser(bool eliminateUserAITeammates)
    {
        // All control types are reset first, so exactly one record ends up as HostUser. Since any
        // team may be drawn, each needs at least one member.
        foreach (var team in teamCompInfoList)
            foreach (var member in team.teamMembers)
                member.controlType = ControlType.None;
        var chosenTeam = teamCompInfoList[Rng.Range(0, teamCompInfoList.Count)];
        var chosen = chosenTeam.teamMembers[Rng.Range(0, chosenTeam.teamMembers.Count)];
        chosen.controlType = ControlType.HostUser;
        if (eliminateUserAITeammates) chosenTeam.teamMembers.RemoveAll(m => !ReferenceEquals(m, chosen));
    }

    // ---- broadcasting ---------------------------------------------------------------------------

    /// <summary>
    /// The host sends the record to every peer. A client sends only its own records, and to the host
    /// alone: the host takes what a client may change and tells everyone.
    /// </summary>
    public void BroadcastCompInfoUpdate(CompetitorInfo compInfo)
    {
        compToken.SetupToken(compInfo, this);
        // A missing sender does not match this pattern, so it takes the host's path below.
        if (NetKit.Sender is { IsServer: false })
        {
            if (!myCompIDs.Contains(compInfo.competitorID)) return;
            compToken.FillInEvent(CompInfoUpdateEvent.Create(GlobalTargets.OnlyServer)).Send();
            return;
        }
        // The host reuses the event kept on the record, while a client creates a new one for each
        // send.
        compToken.FillInEvent(compInfo.compEvent);
        compInfo.compEvent.Send();
    }

    public void BroadcastAllCompInfo()
    {
        // Loops over a copy, so a refill of the shared list during a send can't break the loop.
        foreach (var ci in new List<CompetitorInfo>(GetCompInfoList())) BroadcastCompInfoUpdate(ci);
    }

    public void ResetPlayerReadyStates()
    {
        // All flags are cleared before the first send. A client clears them all locally but sends
        // only its own records.
        foreach (var ci in GetCompInfoList()) ci.readyToStart = false;
        BroadcastAllCompInfo();
    }
}
