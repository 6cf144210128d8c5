namespace RingCircuit.Platform.Anim;

/// <summary>
/// A pose correction run after every animator of the world has written its bones and before late
/// update: the place for IK (reaching hands, planted feet, look-at). Register it with
/// <see cref="AnimationSystem.AddSolver"/>, usually when its component is enabled, and remove it when
/// disabled.
/// </summary>
public interface IPoseSolver
{
    /// <summary>False skips the solver this frame (a disabled component, a weight of 0).</summary>
    bool SolverActive { get; }

    void SolvePose(float deltaTime);
}
