/*
 * Covers the small ka helpers for text, loops, smoothing, vectors, transforms, logging, UI,
 * particles and component copying, then two behaviours tied to scene loading. The simple helpers
 * are called directly with worked values. Those that touch objects get a GameWorld of their own,
 * and the scene tests drive a HeadlessRunner, whose Step calls let a requested load go through.
 * Expectations on logged text depend on whether the build is a debug build.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Tests.Game.Core;

public class HelpersTests
{
    /// <summary>
    /// The percentage is cut toward zero, not rounded: 50.5 gives 50, 66.67 gives 66 and -1.5 gives
    /// -1.
    /// </summary>
    [Theory]
    [InlineData(0.505f, "50%")]
    [InlineData(2f / 3f, "66%")]
    [InlineData(1f, "100%")]
    [InlineData(0f, "0%")]
    [InlineData(0.29f, "29%")]   // single precision: 0.29f * 100 rounds to 29 exactly
    [InlineData(-0.015f, "-1%")]
    [InlineData(float.NaN, "0%")] // 0 of 0 done
    public void PercentString(float percent, string expected) => Assert.Equal(expected, ka.Helpers.PercentString(percent));

    [Fact]
    public void ChooseFallsBackToTheLastOptionAndLoopsSkipNonPositiveCounts()
    {
        Assert.Equal("Quarter", ka.Helpers.Choose(3, "Off", "On", "Half", "Quarter"));
        // An index outside the options, below or above, selects the last one instead of throwing;
        // 3 in the line above is simply a valid index.
        Assert.Equal("Quarter", ka.Helpers.Choose(-1, "Off", "On", "Half", "Quarter"));
        Assert.Equal("Half", ka.Helpers.Choose(2, "Off", "On", "Half", "Quarter"));
        Assert.Equal("c", ka.Helpers.Choose(7, "a", "b", "c"));

        var seen = new List<int>();
        ka.Helpers.ForLoop(0, seen, static (i, l) => l.Add(i));
        ka.Helpers.Repeat(-2, seen, 1, static (l, v) => l.Add(v));
        Assert.Empty(seen);
        ka.Helpers.ForLoop(3, seen, static (i, l) => l.Add(i));
        Assert.Equal(new[] { 0, 1, 2 }, seen);
    }

    [Fact]
    public void SmoothingRisesInTwoStagesAndALongFrameCannotOvershoot()
    {
        var s = new ka.SmoothFloat();
        // At 20/s a frame of 0.025 s gives a factor of 0.5. The first stage goes from 0 to 0.5,
        // and the second moves half of the way to that, reaching 0.25.
        Assert.Equal(0.25f, s.Update(1f, 0.025f), 6);
        Assert.Equal(0.5f, s.intermediate, 6);
        // A frame of zero length gives a factor of 0: the output stays put while raw still records
        // the new input.
        Assert.Equal(0.25f, s.Update(5f, 0f), 6);
        Assert.Equal(5f, s.raw);

        // 20/s over a 0.2 s frame would be a factor of 4: clamped to 1 the stages land on the input
        var v = new ka.SmoothVector3();
        var got = v.Update(new Vector3(1, 2, 3), 0.2f);
        Assert.Equal(new Vector3(1, 2, 3), got);
        Assert.Equal(got, v.GetValue());

        float mid = 0, smooth = 0;
        // The caller owns both stages and passes them by ref. The second stage uses the first
        // one's new value, 0.5 * 0.5 = 0.25; with the old value it would stay at 0.
        ka.Helpers.OnePoleLowPassFilter(0.5f, 1f, ref mid, ref smooth);
        Assert.Equal((0.5f, 0.25f), (mid, smooth));
        ka.Helpers.OnePoleLowPassFilter(0f, 9f, ref mid, ref smooth);
        Assert.Equal((0.5f, 0.25f), (mid, smooth));
    }

    [Fact]
    public void PlaneAndTransformHelpers()
    {
        Assert.Equal(new Vector2(0, 1), ka.Vec2.ApplyFacingRot(new Vector2(0, 1), Quaternion.Identity));
        var right = ka.Vec2.ApplyFacingRot(new Vector2(0, 1), MathEx.Euler(0, 90, 0));
        // A yaw of 90 degrees takes (0, 1) to (-1, 0), and this sign is what callers get. The
        // tolerance absorbs the rounding in the quaternion.
        Assert.True(Vector2.Distance(new Vector2(-1, 0), right) < 1e-5f);
        // Without its y part nothing is left of this vector, and the result is zero rather than
        // the NaN that dividing by a zero length would give.
        Assert.Equal(Vector3.Zero, ka.Vec3.FlattenAndNormalize(new Vector3(0, 4, 0)));
        // The plane is x and z; y is dropped.
        Assert.Equal(new Vector2(1, 3), ka.Vec3.ToVec2(new Vector3(1, 2, 3)));

        var w = new GameWorld(1, "trans");
        var scaled = w.CreateObject("Scaled");
        scaled.Transform.LocalScale = new Vector3(2, 2, 2);
        var src = w.CreateObject("Src", new Vector3(1, 2, 3));
        var dest = w.CreateObject("Dest", scaled.Transform);
        ka.Trans.PutIntoSamePlace(src.Transform, dest.Transform);
        // World positions agree although dest has a parent: under a scale of 2 its local position
        // has to be (0.5, 1, 1.5).
        Assert.True(Vector3.Distance(src.Transform.Position, dest.Transform.Position) < 1e-5f);
        // local scale is copied, so under a scaled parent the world size differs
        Assert.Equal(new Vector3(2, 2, 2), dest.Transform.LossyScale);

        // The first argument becomes the child of the second, lands on its position and gets a
        // local scale of one.
        ka.Trans.ParentAndZeroOut(src, dest);
        Assert.Same(dest.Transform, src.Transform.Parent);
        Assert.True(Vector3.Distance(dest.Transform.Position, src.Transform.Position) < 1e-5f);
        Assert.Equal(Vector3.One, src.Transform.LocalScale);
    }

    /// <summary>
    /// Far is deliberately not the next number after Near, so a hash of 7 shows that the numeric
    /// value is used and not the position in the list.
    /// </summary>
    private enum View { Near = 1, Far = 7 }

    [Fact]
    public void AssertsLogFormattedTextOnlyWhenFailingInDebugBuilds()
    {
        using var log = Log.Capture();
        ka.D.AssertPrint1(true, "never {0}", 1);
        ka.D.AssertPrint2(false, "Team {0} has {1} players", "Red", 2);
        // One argument for two placeholders would make string.Format throw; the helper logs the
        // unformatted text instead, so a bad message cannot break its caller.
        ka.D.AssertPrint1(false, "more than given {0} {1}", 1);
        var expected = ka.D.IsDebugBuild ? new[] { "Team Red has 2 players", "more than given {0} {1}" } : System.Array.Empty<string>();
        Assert.Equal(expected, log.Texts);
        // Failed asserts are logged at Info level and do not throw. In a build without debug the
        // log is empty and this check passes trivially.
        Assert.All(log.Lines, l => Assert.Equal(LogLevel.Info, l.Level));

        var cmp = new ka.FastEnumComparer<View>();
        Assert.True(cmp.Equals(View.Far, (View)7));
        Assert.False(cmp.Equals(View.Far, View.Near));
        Assert.Equal(7, cmp.GetHashCode(View.Far));
    }

    [Fact]
    public void SafeSetTextLeavesAbsentOrDestroyedTextsAlone()
    {
        ka.UI.SafeSetText((ScreenText?)null, "x");
        var w = new GameWorld(1, "ui");
        var text = w.CreateObject("Label").AddComponent<ScreenText>();
        ka.UI.SafeSetText(text, "Ready");
        Assert.Equal("Ready", text.Text);
        // The C# reference outlives the destroyed object, so Text can still be read below to show
        // that "Gone" was not written.
        w.DestroyImmediate(text.Object);
        ka.UI.SafeSetText(text, "Gone");
        Assert.Equal("Ready", text.Text);
    }

    [Fact]
    public void UpdateParticleColorReplacesOneColourKeyAtItsTime()
    {
        var g = new Gradient();
        g.SetKeys(new[] { new GradientColorKey(Color.Red, 0), new GradientColorKey(Color.Green, 0.4f), new GradientColorKey(Color.Blue, 1) },
            new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1) });
        var ps = new GameWorld().CreateObject("trail").AddComponent<RingCircuit.Platform.Render.ParticleSystem>();
        ps.ColorOverLifetime = g;
        // The 1 is the index of the colour key, not a time. That key keeps its time of 0.4, and
        // its neighbours and the alpha keys stay as they were.
        ka.Helpers.UpdateParticleColor(ps, Color.Yellow, 1);
        var r = ps.ColorOverLifetime;
        Assert.Equal(new[] { new GradientColorKey(Color.Red, 0), new GradientColorKey(Color.Yellow, 0.4f), new GradientColorKey(Color.Blue, 1) }, r.ColorKeys);
        Assert.Equal(g.AlphaKeys, r.AlphaKeys);
    }

    /// <summary>
    /// Holds one public field and one private field behind a property, so the copy test covers both
    /// kinds of state.
    /// </summary>
    private sealed class Settings : Component
    {
        public int Speed;
        private string secret = "";
        public string Secret { get => secret; set => secret = value; }
    }

    private sealed class OtherSettings : Component
    {
    }

    [Fact]
    public void GetCopyOfCopiesDeclaredMembersOfTheSameTypeOnly()
    {
        var w = new GameWorld(1, "copy");
        var from = w.CreateObject("From").AddComponent<Settings>();
        from.Speed = 4;
        from.Secret = "s";
        // Adds a new Settings to the target object and fills it from the given one; the source is
        // left in place.
        var to = ka.GameObjectHelper.AddComponent(w.CreateObject("To"), from);
        Assert.NotNull(to);
        Assert.Equal((4, "s"), (to!.Speed, to.Secret));
        // Both variables are typed Component, so the compiler accepts the pair and the mismatch
        // can only be found from the run-time types. The answer is null, not an exception.
        Component a = from, b = w.CreateObject("B").AddComponent<OtherSettings>();
        Assert.Null(ka.GameObjectHelper.GetCopyOf(a, b));
    }

    /// <summary>A scene-persistent manager keeping the single-instance rule when created.</summary>
    private sealed class Persistent : Component
    {
        public bool Survived;

        /// <summary>
        /// Runs as the component is created and keeps the verdict for this instance, true for the
        /// one that stays.
        /// </summary>
        protected internal override void OnCreated() => Survived = ka.Helpers.EnsureOnlyOneGameObjExists(this);
    }

    [Fact]
    public void OnlyTheFirstInstanceOfAPersistentManagerSurvivesSceneLoads()
    {
        var run = new HeadlessRunner(seed: 2);
        var w = run.World;
        // The builder runs at every load of "menu", so each load creates another Manager that has
        // to give way to the first.
        w.Scenes.Register("menu", world => world.CreateObject("Manager").AddComponent<Persistent>());
        w.Scenes.LoadImmediate("menu");
        var first = w.FindFirst<Persistent>()!;
        Assert.True(first.Survived);
        Assert.True(first.Object.KeptAcrossLoads);

        w.Scenes.Load("menu");
        // Load only requests the change; the steps let it finish and let the surplus Manager go
        // before the next load.
        run.Step(2);
        w.Scenes.Load("menu");
        run.Step(2);

        var all = w.FindAll<Persistent>();
        Assert.Same(first, Assert.Single(all));
        Assert.True(first == w.Find("Manager")!.GetComponent<Persistent>());
    }

    [Fact]
    public void LoadLevelHoldsItsSceneUntilActivationIsAllowed()
    {
        var run = new HeadlessRunner(seed: 2);
        var w = run.World;
        w.Scenes.Register("intro", world => world.CreateObject("Loader").AddComponent<ka.LoadLevel>());
        w.Scenes.Register("main", world => world.CreateObject("Arena"));
        w.Scenes.LoadImmediate("intro");
        var loader = w.FindFirst<ka.LoadLevel>()!;

        using (var log = Log.Capture())
        {
            // Calling this before StartAsyncLoad is tolerated: it logs a message and does not
            // throw.
            loader.AllowActivation(true);
            Assert.True(log.Contains("AllowActivation without a load started"));
        }
        loader.StartAsyncLoad("main", activateASAP: false);
        // Three steps pass and "intro" is still current, because the load was told to wait.
        run.Step(3);
        Assert.Equal("intro", w.Scenes.CurrentName);
        // Permission alone does not switch scenes; the steps that follow carry out the change.
        loader.AllowActivation(true);
        run.Step(2);
        Assert.Equal("main", w.Scenes.CurrentName);
        Assert.NotNull(w.Find("Arena"));
    }
}
