/*
 * Ties a processor's registration to the life of the scene component that owns it. The component
 * creates and registers its processor in Start and disposes it in OnDestroyed, and HeadlessRunner
 * steps drive both hooks. After disposal the bus no longer finds the name or its listeners, so a
 * new component can take the name over.
 */
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Game.Core;

/// <summary>A processor's life follows its component's: it leaves its buses from the destroy hook.</summary>
public class MsgProcLifetimeTests
{
    /// <summary>A component that answers "GetValue" on the bus of the object named "Main".</summary>
    private sealed class Answerer : Component
    {
        /// <summary>
        /// Read by the handler at call time, so a test may set it after the component has been
        /// added.
        /// </summary>
        public int Value;
        public int Heard;
        public MsgProc? Proc;

        /// <summary>
        /// Looks the bus up by object name, so "Main" with its MsgSys must exist before the step
        /// that starts this component.
        /// </summary>
        protected internal override void Start()
        {
            Proc = new MsgProc("Answerer");
            Proc.AddActionDesc("GetValue", (ref object? d) => { d = Value; return true; });
            Proc.ListenFor("GameOn", (ref object? _) => { Heard++; return true; });
            Proc.Register(World.Find("Main")!.GetComponent<MsgSys>()!);
        }

        /// <summary>
        /// Proc is null if the component is destroyed before Start has run.
        /// </summary>
        protected internal override void OnDestroyed() => Proc?.Dispose();
    }

    [Fact]
    public void ADestroyedComponentsProcessorStopsAnsweringAndItsNameIsFreeForANewOne()
    {
        var run = new HeadlessRunner(seed: 3, frameDelta: 0.02f);
        var w = run.World;
        var bus = w.CreateObject("Main").AddComponent<MsgSys>();
        var first = w.CreateObject("first").AddComponent<Answerer>();
        first.Value = 1;
        run.Step();
        Assert.Equal(1, bus.getInt("Answerer", "GetValue"));
        // Kept so that the processor can be called directly once its component is gone.
        var oldProc = first.Proc!;

        using var log = Log.Capture();
        w.Destroy(first.Object);
        run.Step();

        Assert.False(bus.HasSystem("Answerer"));
        Assert.Contains("Removing from MsgProcs: Answerer", log.Texts);
        object? slot = null;
        // Disposal also closes the processor itself: a direct call that bypasses the bus is
        // refused.
        Assert.False(oldProc.doThis("GetValue", ref slot));
        Assert.False(bus.NotifyAll("GameOn", null));
        Assert.Equal(0, first.Heard);

        var second = w.CreateObject("second").AddComponent<Answerer>();
        second.Value = 2;
        // Start registers the same name again, which would throw if the first processor still held
        // it.
        run.Step();
        Assert.Equal(2, bus.getInt("answerer", "GetValue"));
        Assert.True(bus.NotifyAll("GameOn", null));
        Assert.Equal(1, second.Heard);
        Assert.Equal(0, first.Heard);
    }

    [Fact]
    public void DisposeSkipsBusesDestroyedBeforeTheProcessorAndFreesTheNameOnTheOthers()
    {
        var run = new HeadlessRunner(seed: 3);
        var w = run.World;
        var main = w.CreateObject("Main").AddComponent<MsgSys>();
        var comp = w.CreateObject("CompBus").AddComponent<MsgSys>();
        comp.parentMsgSys = main;
        var p = new MsgProc("DiscMgr");
        p.Register(main);
        p.Register(comp);

        w.Destroy(comp.Object);
        // The step completes the destruction, so Dispose meets one dead bus and one live one.
        run.Step();
        p.Dispose();
        // A second Dispose must do nothing.
        p.Dispose();

        Assert.False(main.HasSystem("DiscMgr"));
        var again = new MsgProc("DiscMgr");
        again.Register(main);
        Assert.True(main.HasSystem("DiscMgr"));
    }
}
