/*
 * Turns static tables into live manager objects in a single pass. Build creates the manager and
 * its roster component on one object, then fills them from the teams table: a colour definition
 * and a roster for each team. The campaigns table comes next, its levels pointing at teams by
 * position in the first table. The tables are only read, so changing a team or a level means
 * editing data, not Build.
 */
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Content;

/// <summary>
/// The campaigns: the computer teams (their colours and rosters), the campaigns and their levels,
/// and the MVP texts by difficulty. The manager outlives the scenes, so the menu makes it once.
/// </summary>
public static class CampaignContent
{
    public const string ObjectName = "CampaignMgr";

    /// <summary>A computer team; its computer type rises through the league, from the plain one to the sharpest.</summary>
    private readonly record struct Team(string Name, Color Disc, Color Uniform, int AiType, string[] Members);

    /// <summary>
    /// Order matters: campaign levels refer to these entries by index, so a new team belongs at the
    /// end unless the level tuples are renumbered too.
    /// </summary>
    private static readonly Team[] teams =
    {
        new("Rust Runners", new Color(0.85f, 0.45f, 0.2f), new Color(0.55f, 0.25f, 0.1f), 0,
            new[] { "Flint", "Cinder", "Ash", "Scoria" }),
        new("Tide Breakers", new Color(0.2f, 0.85f, 0.85f), new Color(0.1f, 0.45f, 0.55f), 1,
            new[] { "Swell", "Undertow", "Brine", "Spray" }),
        new("Storm Crows", new Color(0.95f, 0.95f, 0.3f), new Color(0.35f, 0.35f, 0.45f), 2,
            new[] { "Gale", "Squall", "Thunder", "Hail" }),
        new("Night Circuit", new Color(0.95f, 0.25f, 0.6f), new Color(0.2f, 0.05f, 0.25f), 3,
            new[] { "Static", "Surge", "Arc", "Fuse" }),
    };

    /// <summary>Each campaign's levels, as (team, opponents, friendly count, rounds to win).</summary>
    private static readonly (string name, string desc, (int team, int opp, int friendly, int rounds)[] levels)[] campaigns =
    {
        ("Rookie Circuit", "Three matches against the league's newer teams. Win them all to open the Pro Circuit.",
            new[] { (0, 1, 1, 3), (1, 1, 1, 3), (2, 1, 1, 3) }),
        ("Pro Circuit", "The league's best teams, with a teammate at your side in the later rounds.",
            new[] { (1, 1, 1, 3), (2, 2, 2, 3), (3, 2, 2, 3), (3, 3, 2, 5) }),
    };

    public static readonly string[] MvpTexts =
    {
        "Circuit Champion! MVP!",
        "Easy Circuit cleared! MVP!",
        "Hard Circuit Champion! MVP!",
        "Iron Man Champion! Undisputed MVP!",
    };

    /// <summary>
    /// Makes a new manager on each call without looking for an existing one, so the caller must see
    /// that it runs once.
    /// </summary>
    public static ka.CampaignMgr Build(GameWorld world)
    {
        var root = world.CreateObject(ObjectName);
        root.KeepAcrossLoads();
        var mgr = root.AddComponent<ka.CampaignMgr>();
        var rosters = root.AddComponent<ka.TeamRosterMgr>();
        mgr.teamRosterMgr = rosters;
        // Cloned so that a change to the manager's array leaves the shared static texts as they
        // are.
        mgr.mvpText = (string[])MvpTexts.Clone();
        var colours = world.CreateObject("Campaign Team Colors", root.Transform);
        foreach (var t in teams)
        {
            var def = world.CreateObject(t.Name, colours.Transform).AddComponent<TeamColorDef>();
            def.teamName = t.Name;
            def.UpdateTeamColor(t.Disc);
            def.uniformColor = t.Uniform;
            def.UIUnselected = t.Uniform;
            mgr.teamColorDefList.Add(def);
            // The roster and the manager's colour list hold the same definition object, so a later
            // colour change shows in both.
            var roster = new ka.TeamRosterInfo { teamColorInfo = def };
            roster.teamAttributes.teamAIType = t.AiType;
            // Body and helmet indices run through (0,0), (1,0), (0,1), (1,1), so four members all
            // look different; a fifth would repeat the first.
            for (int i = 0; i < t.Members.Length; i++)
                roster.teamMemberInfoList.Add(new CompetitorToken { compName = t.Members[i], teamIndex = 1, puppetIndex = i % 2, helmetIndex = (i / 2) % 2, discIndex = i % 2 });
            rosters.teamRosterInfoList.Add(roster);
        }
        foreach (var (name, desc, levels) in campaigns)
        {
            var camp = new ka.CampaignInfo { campName = name, campDesc = desc, arenaName = "Ring" };
            // The index becomes a team name here: (3, 3, 2, 5) gives Night Circuit, three
            // opponents, two friendly players and five rounds to win. An index outside the teams
            // table throws.
            foreach (var (team, opp, friendly, rounds) in levels)
                camp.campaignLevels.Add(new ka.CampaignLevel { teamName = teams[team].Name, numPlayersOpp = opp, numPlayersFriendly = friendly, numRoundsToWin = rounds });
            mgr.campInfoList.Add(camp);
        }
        return mgr;
    }
}
