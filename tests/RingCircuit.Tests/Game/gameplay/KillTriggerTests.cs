/*
 * Checks that entering a state with a KillTrigger behaviour clears the triggers in its list and
 * leaves others set. One test uses the game's own puppet and clips, the other a small hand-built
 * controller. Both set triggers first and then step the runner, since the animator acts on them
 * during a frame.
 */
using RingCircuit.Game.Content;
using RingCircuit.Platform.Anim;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Game.Gameplay;

/// <summary>Entering a state that carries a trigger reset drops the triggers still waiting.</summary>
public class KillTriggerTests
{
    private static (HeadlessRunner run, Animator animator) Body()
    {
        var run = new HeadlessRunner(seed: 5, frameDelta: 0.02f);
        var w = run.World;
        w.RethrowComponentExceptions = true;
        using var _ = w.MakeCurrent();
        var template = PuppetContent.BuildPuppet(w, "Puppet", 0.46f, 0.5f);
        CompetitorClips.AddToPuppet(w, template);
        var body = w.Instantiate(template);
        return (run, body.GetComponent<Animator>()!);
    }

    [Fact]
    public void A_kick_asked_for_as_the_competitor_goes_down_never_cuts_the_fall_short()
    {
        var (run, animator) = Body();
        run.Step(2);
        int baseLayer = animator.GetLayerIndex("Base");
        // All three are set before the same frame, so the fall has to win while the kick and the
        // hit are still waiting.
        animator.SetTrigger("Die");
        animator.SetTrigger("Kick");
        animator.SetTrigger("HitTorso");
        run.Step();
        Assert.True(animator.GetNextStateInfo(baseLayer).IsName("Die") || animator.GetCurrentStateInfo(baseLayer).IsName("Die"));
        Assert.False(animator.IsTriggerSet("Kick"));
        Assert.False(animator.IsTriggerSet("HitTorso"));
        // Twenty frames of 0.02 s make 0.4 s, time in which a leftover Kick or HitTorso could have
        // pulled the body out of Die.
        run.Step(20);
        Assert.True(animator.GetCurrentStateInfo(baseLayer).IsName("Die"));
    }

    [Fact]
    public void Entering_the_state_resets_every_listed_trigger_and_no_other()
    {
        var c = new AnimatorController("Test");
        c.AddTrigger("Go").AddTrigger("Queued").AddTrigger("Kept");
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle");
        var done = layer.AddState("Done");
        done.AddBehaviour<KillTrigger>(k => k.triggerNames.Add("Queued"));
        idle.AddTransition(done).WhenTrigger("Go");

        var run = new HeadlessRunner();
        using var _ = run.World.MakeCurrent();
        var animator = run.World.CreateObject("Body").AddComponent<Animator>();
        animator.Controller = c;
        animator.SetTrigger("Queued");
        animator.SetTrigger("Kept");
        // No transition out of Idle uses Queued, so a plain frame leaves it set; its later loss
        // must come from entering Done.
        run.Step();
        Assert.True(animator.IsTriggerSet("Queued"));
        animator.SetTrigger("Go");
        run.Step(2);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Done"));
        Assert.False(animator.IsTriggerSet("Queued"));
        Assert.True(animator.IsTriggerSet("Kept"));
    }
}
