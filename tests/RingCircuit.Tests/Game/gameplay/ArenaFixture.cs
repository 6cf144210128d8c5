/*
 * Builds the arena scene in a world of its own and brings it to the point where teams, arena and
 * scoreboards can be examined. The constructor makes the scene and the two templates, runs a
 * frame, fills the teams with AI records and then registers teams and arena through Main.
 * Competitor objects are not made there: tests pass records to Spawn and move time on with Step.
 */
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Game.Gameplay;

/// <summary>The game's arena scene in one world, its teams and arena registered, without a network.</summary>
internal sealed class ArenaFixture
{
    public readonly GameWorld World = new(5, "arena");
    public readonly FrameLoop Loop;
    public readonly Main Main;
    public readonly SceneObject CompetitorTemplate;
    public readonly SceneObject MoverTemplate;

    public ArenaFixture(int team0 = 0, int team1 = 0)
    {
        Loop = new FrameLoop(World);
        using (World.MakeCurrent())
        {
            ArenaScene.Build(World);
            CompetitorTemplate = CompetitorEntityContent.BuildCompetitor(World);
            MoverTemplate = CompetitorEntityContent.BuildMover(World);
        }
        Main = World.FindFirst<Main>()!;
        // A frame runs before the teams are filled, so the scene's components have started when
        // records are added and registered.
        Step();
        for (int i = 0; i < team0; i++) Setup.AddCompetitorToTeam(Named("blue" + i), 0);
        for (int i = 0; i < team1; i++) Setup.AddCompetitorToTeam(Named("orange" + i), 1);
        Main.RegisterTeams();
        Main.RegisterArena();
        Main.GetReadyArena();
    }

    public CompetitionSetup Setup => Main.gameSetupInfo!.compSetup!;
    public ArenaMgr ArenaMgr => Main.arenaMgr!;
    public CompetitorMgr Registry => Main.competitorMgr!;
    public TeamColorDef Color(int i) => Setup.teamCompInfoList[i].teamColorInfo!;

    private CompetitorInfo Named(string name)
    {
        var ci = Setup.MakeNewCompetitor();
        ci.name = name;
        ci.controlType = ControlType.HostAI;
        return ci;
    }

    /// <summary>A competitor object set up from a record as the attach sequence does, outside any network.</summary>
    public Competitor Spawn(CompetitorInfo info)
    {
        using var _ = World.MakeCurrent();
        var obj = World.Instantiate(CompetitorTemplate);
        var comp = obj.GetComponent<Competitor>()!;
        comp.Initialize(Main, info, info.teamColorDef!);
        return comp;
    }

    public void Step(int frames = 1)
    {
        // A frame lasts 0.02 s here, so Step(8) covers 0.16 s of game time.
        for (int i = 0; i < frames; i++) Loop.RunFrame(0.02f);
    }
}
