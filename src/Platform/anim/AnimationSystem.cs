using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Anim;

/// <summary>
/// Steps every active animator of a world once a frame in the loop's after-update phase (after the
/// components' frame update, before their late update), in the order the animators were enabled, then
/// runs the registered pose solvers (IK) over the fresh poses. Added to a world by its first animator.
/// </summary>
public sealed class AnimationSystem : IFrameService
{
    private readonly GameWorld world;
    private readonly List<Animator> animators = new();
    private readonly List<Animator> stepBuffer = new();
    private readonly List<IPoseSolver> solvers = new();
    private readonly List<IPoseSolver> solveBuffer = new();

    private AnimationSystem(GameWorld world) => this.world = world;

    /// <summary>The world's animation system, added when it has none.</summary>
    public static AnimationSystem For(GameWorld world)
    {
        var s = world.GetService<AnimationSystem>();
        if (s == null)
        {
            s = new AnimationSystem(world);
            world.AddService(s);
        }
        return s;
    }

    public IReadOnlyList<Animator> Animators => animators;

    internal void Add(Animator a)
    {
        if (!animators.Contains(a)) animators.Add(a);
    }

    internal void Remove(Animator a) => animators.Remove(a);

    /// <summary>Adds a solver that runs after all animators each frame (in the order added).</summary>
    public void AddSolver(IPoseSolver solver)
    {
        if (!solvers.Contains(solver)) solvers.Add(solver);
    }

    public void RemoveSolver(IPoseSolver solver) => solvers.Remove(solver);

    void IFrameService.AfterUpdate() => Step(world.Time.DeltaTime);

    /// <summary>One frame of animation with the given (scaled) frame time.</summary>
    public void Step(float deltaTime)
    {
        stepBuffer.Clear();
        stepBuffer.AddRange(animators);
        foreach (var a in stepBuffer)
        {
            if (!a.IsActiveAndEnabled) continue;
            try { a.Step(deltaTime); }
            catch (Exception e) when (!world.RethrowComponentExceptions)
            {
                Log.Error($"Animator on '{a.Object.Name}': {e}");
            }
        }
        solveBuffer.Clear();
        solveBuffer.AddRange(solvers);
        foreach (var s in solveBuffer)
        {
            if (!s.SolverActive) continue;
            if (world.Headless && s is Component c && c.IsPresentation) continue;
            try { s.SolvePose(deltaTime); }
            catch (Exception e) when (!world.RethrowComponentExceptions)
            {
                Log.Error($"{s.GetType().Name}.SolvePose: {e}");
            }
        }
    }
}
