/*
 * Builds the game's set-up object in a bare world and runs one frame, so that its components have
 * started before a test reads Setup or Color.
 */
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Game.Gameplay;

/// <summary>A world holding the game's own set-up object, started by one frame.</summary>
internal sealed class SetupFixture
{
    public readonly GameWorld World = new(3, "setup");
    public readonly FrameLoop Loop;
    public readonly GameSetupInfo Gsi;

    public SetupFixture()
    {
        Loop = new FrameLoop(World);
        // Building needs the world to be current; the scope ends before the first frame runs.
        using (World.MakeCurrent()) Gsi = GameSetupContent.Build(World);
        Step();
    }

    public CompetitionSetup Setup => Gsi.compSetup!;
    public TeamColorDef Color(int i) => Gsi.teamsInfo!.teams[i];

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Loop.RunFrame(1f / 60f);
    }

    public GameWorld.CurrentScope Current() => World.MakeCurrent();
}
