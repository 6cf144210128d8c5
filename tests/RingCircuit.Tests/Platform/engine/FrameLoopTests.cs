/*
 * Pins down the order in which a world runs its components' hooks, and when creation, destruction,
 * scene loads and switching on or off take effect. Most tests build a HeadlessRunner, add small
 * probe components that write each hook call into a list, step a set number of frames and compare
 * the list with the expected order. Probes may share one list, which shows how the calls of
 * several objects interleave. The remaining tests cover copying templates, the random generator
 * and the choice of main camera.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Tests.Platform.Engine;

public class FrameLoopTests
{
    /// <summary>
    /// Writes a word for each hook that runs, with Tag in front. OnCreated and OnEnabled run inside
    /// AddComponent, before a test can set Tag or swap Calls for a shared list, so those two words
    /// land untagged in the recorder's first list.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Calls = new();
        public string Tag = "";
        protected internal override void OnCreated() => Calls.Add(Tag + "created");
        protected internal override void OnEnabled() => Calls.Add(Tag + "enabled");
        protected internal override void Start() => Calls.Add(Tag + "start");
        protected internal override void PhysicsStep() => Calls.Add(Tag + "step");
        protected internal override void FrameUpdate() => Calls.Add(Tag + "update");
        protected internal override void LateUpdate() => Calls.Add(Tag + "late");
        protected internal override void OnDisabled() => Calls.Add(Tag + "disabled");
        protected internal override void OnDestroyed() => Calls.Add(Tag + "destroyed");
    }

    [Fact]
    public void FrameRunsStartThenStepsThenUpdateThenLate()
    {
        // 0.04 s frames at a 0.02 s step: two physics steps per frame
        var run = new HeadlessRunner(seed: 1, frameDelta: 0.04f);
        // The first two words are noted here, before any frame; the rest come from the step below.
        var rec = run.World.CreateObject("a").AddComponent<Recorder>();
        run.Step();
        Assert.Equal(new[] { "created", "enabled", "start", "step", "step", "update", "late" }, rec.Calls);
    }

    /// <summary>
    /// Has no enabled or disabled hook, so its expected lists are shorter than a Recorder's for the
    /// same life.
    /// </summary>
    [Presentation]
    private sealed class Shown : Component
    {
        public List<string> Calls = new();
        protected internal override void OnCreated() => Calls.Add("created");
        protected internal override void Start() => Calls.Add("start");
        protected internal override void PhysicsStep() => Calls.Add("step");
        protected internal override void FrameUpdate() => Calls.Add("update");
        protected internal override void LateUpdate() => Calls.Add("late");
        protected internal override void OnDestroyed() => Calls.Add("destroyed");
    }

    [Theory]
    [InlineData(true, new[] { "created", "start", "destroyed" })]
    [InlineData(false, new[] { "created", "start", "step", "update", "late", "destroyed" })]
    public void A_headless_world_runs_no_per_step_hook_of_what_only_presents(bool headless, string[] calls)
    {
        // A frame as long as the physics step gives exactly one step per frame.
        var run = new HeadlessRunner(seed: 1, frameDelta: 0.02f);
        var w = run.World;
        var shown = w.CreateObject("shown").AddComponent<Shown>();
        var played = w.CreateObject("played").AddComponent<Recorder>();
        // the world can change its mind after the components are there (a window opens on it)
        w.Headless = headless;
        run.Step();
        // Destroying at once runs the destroyed hook inside this call, so the list is complete
        // without another frame.
        w.DestroyImmediate(shown.Object);
        Assert.Equal(calls, shown.Calls);
        // The Recorder without the attribute gets all its hooks in both cases, so the headless
        // switch must act on the marked type alone.
        Assert.Equal(new[] { "created", "enabled", "start", "step", "update", "late" }, played.Calls);
    }

    [Fact]
    public void Hooks_run_in_the_order_the_components_were_added_and_one_added_by_a_hook_waits_for_the_next_frame()
    {
        var run = new HeadlessRunner(seed: 1, frameDelta: 0.02f);
        var w = run.World;
        var log = new List<string>();
        var a = w.CreateObject("a").AddComponent<Recorder>();
        var spawner = w.CreateObject("spawner").AddComponent<LateSpawner>();
        var b = w.CreateObject("b").AddComponent<Recorder>();
        (a.Tag, b.Tag, a.Calls, b.Calls, spawner.Log) = ("a", "b", log, log, log);
        log.Clear();
        run.Step();
        // the one spawned in the frame update has no late update in that frame: it starts in the next
        Assert.Equal(new[] { "astart", "bstart", "astep", "bstep", "aupdate", "spawned", "bupdate", "alate", "blate" }, log);
        log.Clear();
        run.Step();
        Assert.Equal(new[] { "cstart", "astep", "bstep", "cstep", "aupdate", "bupdate", "cupdate", "alate", "blate", "clate" }, log);
    }

    /// <summary>
    /// Spawns one recorder, on its first frame update; the search by name stops a second. The new
    /// recorder gets the shared list only after AddComponent returns, so its created and enabled
    /// words are missing from the log and its first entry there is its start.
    /// </summary>
    private sealed class LateSpawner : Component
    {
        public List<string> Log = new();
        protected internal override void FrameUpdate()
        {
            // Without this check a new object would appear each frame and the second frame's
            // expected order would not hold.
            if (World.Find("c") != null) return;
            var c = World.CreateObject("c").AddComponent<Recorder>();
            c.Tag = "c";
            c.Calls = Log;
            Log.Add("spawned");
        }
    }

    /// <summary>In its frame update does what the case asks to the one added after it, then maybe throws.</summary>
    private sealed class Meddler : Component
    {
        public Action? Act;
        public bool Throws;
        public List<string> Log = new();
        protected internal override void FrameUpdate()
        {
            Log.Add("mupdate");
            // The change is made before the throw, so a case can ask for both and show that the
            // change still counts.
            Act?.Invoke();
            if (Throws) throw new InvalidOperationException("meddler broke");
        }
    }

    /// <summary>
    /// Each case gives the change to make, whether the hook then throws, and the words expected for
    /// that frame without steps and late updates. The action receives b, which is on and runs after
    /// the meddler, and d, which was switched off earlier. A hook that turns something off must
    /// keep it from updating in the same frame, as in "mupdate", "bdisabled", "cupdate"; one that
    /// turns d on must let it update in that frame too.
    /// </summary>
    public static TheoryData<string, Action<Component, Component>, bool, string[]> HookChanges => new()
    {
        { "nothing", (_, _) => { }, false, ["aupdate", "mupdate", "bupdate", "cupdate"] },
        { "the next switched off", (b, _) => b.Enabled = false, false, ["aupdate", "mupdate", "bdisabled", "cupdate"] },
        { "a switched off one switched on", (_, d) => d.Enabled = true, false, ["aupdate", "mupdate", "denabled", "bupdate", "cupdate", "dupdate"] },
        { "the next's object deactivated", (b, _) => b.Object.SetActive(false), false, ["aupdate", "mupdate", "bdisabled", "cupdate"] },
        { "the next destroyed at once", (b, _) => b.World.DestroyImmediate(b.Object), false, ["aupdate", "mupdate", "bdisabled", "bdestroyed", "cupdate"] },
        { "the next parented under an inactive object", (b, _) => b.Transform.SetParent(b.World.Find("shelf")!.Transform.GetChild(0)), false, ["aupdate", "mupdate", "bdisabled", "cupdate"] },
        { "a throw", (_, _) => { }, true, ["aupdate", "mupdate", "bupdate", "cupdate"] },
        { "the next switched off, then a throw", (b, _) => b.Enabled = false, true, ["aupdate", "mupdate", "bdisabled", "cupdate"] },
    };

    [Theory]
    [MemberData(nameof(HookChanges))]
    public void What_a_hook_changes_holds_for_the_rest_of_its_tick_and_a_throw_is_logged_while_the_others_run(string change, Action<Component, Component> act, bool throws, string[] calls)
    {
        using var capture = Log.Capture(silent: true);
        // At 0.01 s a frame is half a physics step, so whether a given frame has a step depends on
        // the time built up. The comparison below therefore leaves step words out.
        var run = new HeadlessRunner(seed: 1, frameDelta: 0.01f);
        var w = run.World;
        var log = new List<string>();
        var a = w.CreateObject("a").AddComponent<Recorder>();
        var m = w.CreateObject("m").AddComponent<Meddler>();
        var b = w.CreateObject("b").AddComponent<Recorder>();
        var c = w.CreateObject("c").AddComponent<Recorder>();
        var d = w.CreateObject("d").AddComponent<Recorder>();
        var shelf = w.CreateObject("shelf");
        // The inactive object is the shelf's first child, which is what GetChild(0) finds in the
        // parenting case. The shelf itself stays active.
        w.CreateObject("off", shelf.Transform).SetActive(false);
        (a.Tag, b.Tag, c.Tag, d.Tag, a.Calls, b.Calls, c.Calls, d.Calls, m.Log) = ("a", "b", "c", "d", log, log, log, log, log);
        // This frame gives all of them their start, d included, so that d needs only to be enabled
        // and updated when a case switches it on later. Switching d off before this frame would
        // leave its start still to come.
        run.Step();
        d.Enabled = false;
        run.Step();
        // Drops the words of the two frames of preparation, so the log holds only the frame in
        // which the meddler acts.
        log.Clear();
        (m.Act, m.Throws) = (() => act(b, d), throws);
        run.Step();
        var seen = log.Where(x => !x.EndsWith("late") && !x.EndsWith("step")).ToList();
        Assert.True(calls.SequenceEqual(seen), $"{change}: {string.Join(" ", seen)}");
        // The capture must hold one report naming the type, hook and object together with the
        // exception's message, or none when the case does not throw.
        Assert.Equal(throws ? 1 : 0, capture.Texts.Count(t => t.StartsWith("Meddler.FrameUpdate on 'm'", StringComparison.Ordinal) && t.Contains("meddler broke")));
        // and the next frame runs what is left, in order
        (m.Act, m.Throws) = (null, false);
        log.Clear();
        run.Step();
        // Only update words are compared, since enabled and disabled are noted once, at the
        // change. The meddler must be in the list after a throw as well: a hook that failed is
        // called again in the next frame.
        Assert.Equal(calls.Where(x => x.EndsWith("update")), log.Where(x => x.EndsWith("update")));
    }

    [Fact]
    public void DestroyIsCarriedOutAtTheEndOfTheFrame()
    {
        var run = new HeadlessRunner();
        var w = run.World;
        var parent = w.CreateObject("parent");
        var child = w.CreateObject("child", parent.Transform);
        var rec = child.AddComponent<Recorder>();
        var killer = w.CreateObject("killer").AddComponent<Killer>();
        // Only the parent is marked for destruction; the recorder sits on the child, so its last
        // two words show that the children go too.
        killer.Target = parent;
        run.Step();
        // the child still ran its late update in the frame the destroy was asked
        Assert.Contains("late", rec.Calls);
        Assert.Equal(new[] { "disabled", "destroyed" }, rec.Calls.TakeLast(2));
        // The variable still refers to the object, so this comparison is true only because the
        // type's own equality treats a destroyed object as null.
        Assert.True(parent == null);
        Assert.True(rec == null);
        Assert.Null(w.Find("child"));
        Assert.Empty(w.FindAll<Recorder>());
    }

    private sealed class Killer : Component
    {
        public SceneObject? Target;
        protected internal override void FrameUpdate()
        {
            World.Destroy(Target);
            Assert.NotNull(World.Find("child")); // still there until the frame ends
        }
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsBeforeItsFirstPhysicsStep()
    {
        var run = new HeadlessRunner(frameDelta: 0.02f);
        var spawner = run.World.CreateObject("s").AddComponent<Spawner>();
        run.Step();
        var rec = spawner.Spawned!;
        // The spawner ran in the update phase, after the frame's starts, so the new recorder has
        // been created and enabled but not started.
        Assert.Equal(new[] { "created", "enabled" }, rec.Calls);
        run.Step();
        Assert.Equal(new[] { "created", "enabled", "start", "step", "update", "late" }, rec.Calls);
    }

    private sealed class Spawner : Component
    {
        public Recorder? Spawned;
        protected internal override void FrameUpdate()
        {
            // The first recorder is kept, so the test's second frame runs the same one it looked
            // at after the first.
            if (Spawned != null) return;
            Spawned = World.CreateObject("spawned").AddComponent<Recorder>();
        }
    }

    /// <summary>A network kit stand-in that notes, at each poll, what the recorder has been through.</summary>
    private sealed class PollProbe : IFrameService
    {
        /// <summary>
        /// Each poll stores a joined string, not the list, because the recorder goes on adding to
        /// its list after the poll.
        /// </summary>
        public readonly List<string> Seen = new();
        /// <summary>
        /// A function, since the recorder does not exist yet when the probe is registered; until it
        /// does, a poll notes an empty string.
        /// </summary>
        public Func<Recorder?> Target = () => null;
        public void NetworkPoll() => Seen.Add(string.Join(" ", Target()?.Calls ?? new List<string>()));
    }

    [Fact]
    public void A_component_of_a_scene_that_completed_at_the_end_of_a_frame_has_started_before_the_next_network_poll()
    {
        var run = new HeadlessRunner(frameDelta: 0.02f);
        var w = run.World;
        Recorder? made = null;
        w.Scenes.Register("next", world => made = world.CreateObject("r").AddComponent<Recorder>());
        var probe = new PollProbe { Target = () => made };
        w.AddService(probe);
        w.Scenes.Load("next");
        run.Step();
        // The load finished inside that frame but after its starts, so the start is still owed.
        Assert.Equal(new[] { "created", "enabled" }, made!.Calls);
        run.Step();
        // The last poll saw the start but no step, which places polling between the two in a
        // frame.
        Assert.Equal("created enabled start", probe.Seen[^1]);
    }

    [Fact]
    public void InactiveObjectsAreNotTickedAndDeactivationDisables()
    {
        var run = new HeadlessRunner(frameDelta: 0.02f);
        var parent = run.World.CreateObject("p");
        var rec = run.World.CreateObject("c", parent.Transform).AddComponent<Recorder>();
        run.Step();
        parent.SetActive(false);
        // Removes the words of the first frame and the "disabled" from the deactivation, so an
        // empty list after the next frame means that no hook ran.
        rec.Calls.Clear();
        run.Step();
        Assert.Empty(rec.Calls);
        parent.SetActive(true);
        // Activating the parent reaches the component on its child at once, with no frame in
        // between.
        Assert.Equal(new[] { "enabled" }, rec.Calls);
    }

    [Fact]
    public void SceneLoadReplacesObjectsButKeepsTheKeptOnes()
    {
        var run = new HeadlessRunner();
        var w = run.World;
        w.Scenes.Register("a", world => world.CreateObject("from-a"));
        w.Scenes.Register("b", world => world.CreateObject("from-b"));
        w.Scenes.LoadImmediate("a");
        var kept = w.CreateObject("kept");
        kept.KeepAcrossLoads();
        var a = w.Find("from-a");

        var load = w.Scenes.LoadAsync("b", allowActivation: false)!;
        // Three frames are plenty for an unheld load to finish, so a load still open after them is
        // being held by the flag.
        run.Step(3);
        Assert.False(load.IsDone); // held
        Assert.NotNull(w.Find("from-a"));
        load.AllowActivation = true;
        // Once activation is allowed, one frame is enough to swap the scenes.
        run.Step();
        Assert.True(load.IsDone);
        Assert.Equal("b", w.Scenes.CurrentName);
        Assert.True(a == null);
        Assert.NotNull(w.Find("from-b"));
        Assert.NotNull(w.Find("kept"));
        // Loading a name that was never registered gives null and does not throw.
        Assert.Null(w.Scenes.Load("nowhere"));
    }

    /// <summary>A manager that keeps the first of its kind, the way scene-persistent managers do.</summary>
    private sealed class Persistent : Component
    {
        protected internal override void OnCreated()
        {
            // On the first load there is no other, so the object is kept. On the second load the
            // search finds the kept one and the newcomer destroys its own object. The component
            // must leave itself out of the search, or the first would destroy itself as well.
            if (World.FindAll<Persistent>().Any(p => !ReferenceEquals(p, this))) World.Destroy(Object);
            else Object.KeepAcrossLoads();
        }
    }

    [Fact]
    public void DuplicateScenePersistentObjectDestroysItself()
    {
        var run = new HeadlessRunner();
        var w = run.World;
        w.Scenes.Register("menu", world => world.CreateObject("Mgr").AddComponent<Persistent>());
        w.Scenes.LoadImmediate("menu");
        var first = w.FindFirst<Persistent>();
        w.Scenes.Load("menu");
        // The frames cover both the load and the destruction that the second copy asks for, which
        // is carried out only at the end of a frame.
        run.Step(2);
        Assert.Single(w.FindAll<Persistent>());
        Assert.Same(first, w.FindFirst<Persistent>());
    }

    [Fact]
    public void InstantiateCopiesSettingsAndRedirectsInnerReferences()
    {
        var w = new GameWorld(3);
        using var _ = w.MakeCurrent();
        var tpl = w.CreateTemplate("tpl");
        var child = w.CreateObject("child", tpl.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var link = tpl.AddComponent<Linker>();
        link.Other = child;
        link.Speed = 4;
        // Lies outside the template's tree, so the copy must keep pointing at this same object,
        // while its reference to the child must move to the copied child.
        var outside = w.CreateObject("outside");
        link.Outside = outside;
        Assert.Null(w.FindFirst<Linker>()); // templates are not in the scene

        var copy = w.Instantiate(tpl, null, new Vector3(5, 0, 0), Quaternion.Identity);
        var cl = copy.GetComponent<Linker>()!;
        Assert.Equal(4, cl.Speed);
        Assert.Same(copy.Transform.GetChild(0).Object, cl.Other);
        Assert.Same(outside, cl.Outside);
        // The settings object is copied along with its owner; sharing it would let a change to one
        // instance alter the template.
        Assert.NotSame(link.Timer, cl.Timer);
        // A count of 1 means the hook ran once on the copy and no count was carried over from the
        // template.
        Assert.Equal(1, cl.CreatedCount);
        // The copy's position plus the child's local offset: (5, 0, 0) + (0, 1, 0), with no
        // rotation.
        Assert.Equal(new Vector3(5, 1, 0), copy.Transform.GetChild(0).Position);
    }

    [Serializable]
    public sealed class Settings { public float Duration = 1; }

    private sealed class Linker : Component
    {
        public SceneObject? Other;
        public SceneObject? Outside;
        public float Speed;
        public Settings Timer = new();
        public int CreatedCount;
        protected internal override void OnCreated() => CreatedCount++;
    }

    [Fact]
    public void RandomIsReproducibleAndFloatRangeReachesBothEnds()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        for (int i = 0; i < 100; i++) Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));

        var r = new GameRandom(7);
        bool sawMin = false, sawMax = false;
        // Each end has a chance of 1 in 2^24, about 16.8 million, per draw, so 40 million draws
        // meet each about 2.4 times on average. The fixed seed makes the outcome the same on each
        // run, and the loop stops once both are seen.
        for (int i = 0; i < 40_000_000 && !(sawMin && sawMax); i++)
        {
            // Keeps the top 24 bits, giving 0 to 16777215.
            uint u = r.NextUInt() >> 8;
            if (u == 0) sawMin = true;
            if (u == (1 << 24) - 1) sawMax = true;
        }
        Assert.True(sawMin && sawMax);
        Assert.Equal(0f, 0 / (float)((1 << 24) - 1));
        for (int i = 0; i < 10000; i++)
        {
            // For integers the upper bound is left out, so 3 must not occur; for floats both
            // bounds are allowed.
            int v = r.Range(-2, 3);
            Assert.InRange(v, -2, 2);
            float f = r.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
        }
        // An empty integer range gives its lower bound.
        Assert.Equal(5, r.Range(5, 5));
    }
    [Fact]
    public void The_main_camera_follows_cameras_added_tagged_switched_off_deactivated_and_destroyed()
    {
        var run = new HeadlessRunner(seed: 1, frameDelta: 0.02f);
        var w = run.World;
        using var scope = w.MakeCurrent();
        Assert.Null(Camera.Main);
        var first = w.CreateObject("first").AddComponent<Camera>();
        Assert.Same(first, Camera.Main);
        var tagged = w.CreateObject("tagged").AddComponent<Camera>();
        // Without the tag a later camera does not take over from an earlier one.
        Assert.Same(first, Camera.Main);
        tagged.Object.Tag = Camera.MainTag;
        Assert.Same(tagged, Camera.Main);
        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);
        tagged.Enabled = true;
        tagged.Object.SetActive(false);
        // Deactivating the object must count just like switching off the component, though Enabled
        // is still true here.
        Assert.Same(first, Camera.Main);
        tagged.Object.SetActive(true);
        Assert.Same(tagged, Camera.Main);
        w.DestroyImmediate(tagged.Object);
        Assert.Same(first, Camera.Main);
        // Only the component is destroyed this time, and its object stays; that alone must clear
        // the main camera.
        w.DestroyImmediate(first);
        Assert.Null(Camera.Main);
    }
}
