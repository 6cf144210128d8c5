/*
 * Loads the test arena with a chosen enemy into a headless world and gives tests its main objects
 * and a clock to step. The constructor registers the scenes, loads one by name and runs a frame,
 * after which the properties find the competitors and the disc through the arena. Log output is
 * captured until Dispose, and Trouble picks the warnings and errors out of it.
 */
using System.Numerics;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Game.Control;

/// <summary>The test arena loaded by name in one headless world, stepped at 50 frames a second.</summary>
internal sealed class TestArenaRig : IDisposable
{
    public readonly HeadlessRunner Runner;
    /// <summary>
    /// Field initialisers run before the constructor body, so warnings raised while the scene loads
    /// are captured too.
    /// </summary>
    public readonly LogCapture Log = RingCircuit.Platform.Engine.Log.Capture(silent: true);

    public TestArenaRig(TestArenaEnemy enemy, int seed = 4)
    {
        Runner = new HeadlessRunner(seed, frameDelta: 0.02f);
        GameContent.RegisterScenes(World);
        string scene = GameContent.TestArena;
        // The other enemies get a scene of their own, registered here under the arena's name plus
        // the enemy's, since the plain name loads the spider.
        if (enemy != TestArenaEnemy.Spider)
        {
            scene = GameContent.TestArena + " " + enemy;
            World.Scenes.Register(scene, w => TestArenaScene.Build(w, enemy));
        }
        World.Scenes.LoadImmediate(scene);
        Runner.Step();
        Assert.NotNull(Arena.enemyCompetitor);
    }

    public GameWorld World => Runner.World;
    public TestArena Arena => World.FindFirst<TestArena>()!;
    public Competitor Standing => Arena.standing!;
    public Competitor Enemy => Arena.enemyCompetitor!;
    public Disc Disc => Arena.enemyDisc!;
    public float Time => World.Time.TimeSinceStart;

    public void Step(int frames = 1) => Runner.Step(frames);

    /// <summary>
    /// The limit is in simulated seconds and becomes whole frames: 3 s is 150 steps.
    /// </summary>
    public bool StepUntil(Func<bool> condition, float seconds) => Runner.StepUntil(condition, (int)(seconds / 0.02f));

    public IEnumerable<string> Trouble => Log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text);

    public void Dispose()
    {
        Log.Dispose();
        RingCircuit.Platform.Physics.Physics.WorldOf(World).Dispose();
    }
}
