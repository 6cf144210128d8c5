using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Content;

/// <summary>
/// The test arena's own set-up, once the arena has started (the set-up's teams have their colours
/// then): two records, the standing competitor on the south team and the enemy on the north team,
/// each made from its template and set up as the attach sequence does, and the enemy's disc.
/// </summary>
public class TestArena : Component
{
    public TestArenaEnemy enemy;
    public SceneObject? competitorTemplate;
    public SceneObject? enemyTemplate;
    public SceneObject? discTemplate;
    public SceneObject? offensePositions;
    public SceneObject? defensePositions;
    [NotCopied] public Competitor? standing;
    [NotCopied] public Competitor? enemyCompetitor;
    [NotCopied] public Disc? enemyDisc;

    protected override void Start()
    {
        var main = World.FindFirst<Main>();
        var setup = main?.gameSetupInfo?.compSetup;
        if (main == null || setup == null || competitorTemplate == null || enemyTemplate == null)
        {
            Log.Warning("TestArena: no arena controller, set-up or templates; nothing spawned");
            return;
        }
        // the arena holds these two only, whatever the set-up carried in from another scene
        setup.ClearCompetitors();
        var standingInfo = setup.AddCompetitorToTeam(Record(setup, "Target"), 0);
        var enemyInfo = setup.AddCompetitorToTeam(Record(setup, enemy.ToString()), 1);
        // an agent's body is its own; the record's only gives its disc's look
        enemyInfo.puppet = null;
        enemyInfo.helmet = null;
        main.RegisterTeams();
        main.RegisterArena();
        main.GetReadyArena();

        standing = Spawn(competitorTemplate, standingInfo).GetComponent<Competitor>();
        standing?.Initialize(main, standingInfo, standingInfo.teamColorDef!);

        // made where it stands: its joint holds its body to its walker as they are placed
        var enemyObj = Spawn(enemyTemplate, enemyInfo);
        enemyCompetitor = enemyObj.GetComponent<Competitor>();
        if (enemyCompetitor == null) return;
        enemyCompetitor.puppet = enemyObj.GetComponentInChildren<CompetitorPuppet>();
        var nav = enemyObj.GetComponentInChildren<NavAI>();
        if (nav != null && offensePositions != null) nav.AssignPositions(true, offensePositions);
        if (nav != null && defensePositions != null) nav.AssignPositions(false, defensePositions);
        enemyCompetitor.Initialize(main, enemyInfo, enemyInfo.teamColorDef!);

        var holster = enemyCompetitor.discHolster;
        if (discTemplate != null && holster != null)
        {
            enemyDisc = World.Instantiate(discTemplate, null, holster.Transform.Position, Quaternion.Identity).GetComponent<Disc>();
            if (enemyDisc != null) enemyDisc.competitorID = enemyInfo.competitorID;
        }
    }

    private static CompetitorInfo Record(CompetitionSetup setup, string name)
    {
        var info = setup.MakeNewCompetitor();
        info.name = name;
        // a computer's record that no network entity carries: nobody drives it but its own agent
        info.controlType = ControlType.HostAI;
        return info;
    }

    /// <summary>A copy of the template on its record's spawn point (as the competitor's spawning picks it), facing across the arena.</summary>
    private SceneObject Spawn(SceneObject template, CompetitorInfo info)
    {
        var arenaMgr = World.FindFirst<ArenaMgr>();
        var spawns = info.teamColorDef != null ? arenaMgr?.GetSpawnLocations(info.teamColorDef) : null;
        if (spawns == null || spawns.Count == 0) return World.Instantiate(template);
        var at = spawns[ka.Math.mod(info.spawnIndex + 1, spawns.Count)];
        return World.Instantiate(template, null, at.Position, at.Rotation);
    }
}
