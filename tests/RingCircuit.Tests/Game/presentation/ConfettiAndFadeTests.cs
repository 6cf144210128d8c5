using System.Numerics;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Tests.Game.Presentation;

public class ConfettiAndFadeTests
{
    private const float Dt = 1f / 60f;

    private sealed class Scene
    {
        public readonly GameWorld World = new(11, "confetti");
        public readonly FrameLoop Loop;
        public readonly ConfettiMgr Mgr;
        public readonly MsgProc Match = new("MatchMgr");
        /// <summary>
        /// The query handler reads this field each time it is asked, so a test replaces the list
        /// before it sends "RoundIsOver".
        /// </summary>
        public List<TeamCompetitors> Winners = new();

        public Scene()
        {
            Loop = new FrameLoop(World);
            using var _ = World.MakeCurrent();
            var bus = World.CreateObject("Main").AddComponent<MsgSys>();
            Match.AddActionDesc("GetWinningTeams", (ref object? d) => { d = Winners; return true; });
            Match.Register(bus);
            var obj = World.CreateObject("ConfettiMgr", new Vector3(0, 1.5f, 0));
            // Inactive until the bus, prefab and timer are set, because the confetti are made on
            // activation.
            obj.SetActive(false);
            Mgr = obj.AddComponent<ConfettiMgr>();
            var audio = obj.AddComponent<AudioSource>();
            audio.Clip = new AudioClip("Pop", 0.3f);
            Mgr.msgSys = bus;
            Mgr.confettiPrefab = EffectsContent.BuildConfetti(World);
            // One second is 60 frames, which the hiding checks bracket at 30 and 70 frames after
            // the warning.
            Mgr.killConfettiTimer.duration = 1f;
            obj.SetActive(true);
        }

        public void Step(int n)
        {
            using var _ = World.MakeCurrent();
            for (int i = 0; i < n; i++) Loop.RunFrame(Dt);
        }

        public TeamColorDef Team(Color disc, Color uniform)
        {
            using var _ = World.MakeCurrent();
            var t = World.CreateObject("Team").AddComponent<TeamColorDef>();
            t.discColor = disc;
            t.uniformColor = uniform;
            return t;
        }
    }

    [Fact]
    public void The_confetti_are_made_once_burst_in_the_first_winners_colours_until_the_next_round_then_hide()
    {
        var s = new Scene();
        var list = s.Mgr.confettiList;
        // All ten exist before a single frame has run.
        Assert.Equal(10, list.Count);
        foreach (var c in list)
        {
            Assert.Same(s.Mgr.Transform, c.Transform.Parent);
            // the manager's position counts twice: once in the local offset, once through the parent
            var local = c.Transform.LocalPosition;
            // Y is the manager's height of 1.5 plus 0 to 3. With the parent's 1.5 added again, the
            // pieces hang 3 to 6 above the world's origin.
            Assert.InRange(local.X, -4f, 4f);
            Assert.InRange(local.Y, 1.5f, 4.5f);
            Assert.InRange(local.Z, -8f, 8f);
            Assert.InRange(c.delayTimer.duration, 0f, 3f);
            // One source is shared by all the confetti, so its PlayCount is the total for all ten.
            Assert.Same(s.Mgr.audioSrc, c.audioSrc);
        }
        s.Step(2);
        var blue = s.Team(new Color(0, 0, 1), new Color(0, 0.5f, 1));
        var red = s.Team(new Color(1, 0, 0), new Color(1, 0.5f, 0));
        // Counted after the teams are made, so the comparison at the end shows that two rounds
        // created no further objects.
        int objects = s.World.AllObjects.Count;
        s.Winners = new() { new TeamCompetitors(blue), new TeamCompetitors(red) };
        using (s.World.MakeCurrent()) s.Match.NotifyAll("RoundIsOver", true);
        Assert.All(list, c => Assert.Contains(c.particles!.StartColor, new[] { blue.discColor, blue.uniformColor }));
        // Both of blue's colours must occur among the ten, while red, second in the list, gives
        // none.
        Assert.Equal(2, list.Select(c => c.particles!.StartColor).Distinct().Count());

        // every confetti bursts after its delay, then again 2 to 4 s and its delay later
        var bursts = new int[list.Count];
        var prev = new int[list.Count];
        // 660 frames are 11 s. The slowest piece, with a 3 s delay and a 4 s replay, bursts at 3 s
        // and again at 3 + 4 + 3 = 10 s, so two bursts always fit.
        for (int f = 0; f < 60 * 11; f++)
        {
            s.Step(1);
            for (int i = 0; i < list.Count; i++)
            {
                int n = list[i].particles!.Particles.Count;
                // A burst shows as a jump of more than ten particles within one frame; particles
                // dying only lower the count.
                if (n > prev[i] + 10) bursts[i]++;
                prev[i] = n;
            }
        }
        Assert.All(bursts, b => Assert.InRange(b, 2, 5));
        var audio = s.Mgr.audioSrc!;
        // Ten pieces with at least two bursts each give at least 20 plays on the shared source.
        Assert.True(audio.PlayCount >= 20);
        Assert.InRange(audio.Volume, 0.7f, 1f);

        using (s.World.MakeCurrent()) s.Match.NotifyAll("WarnAboutNewRound", true);
        // The timers stop at once, so no new burst starts, but the objects stay until the kill
        // timer ends and particles in the air can finish.
        Assert.All(list, c => Assert.False(c.delayTimer.StillRunning() || c.replayTimer.StillRunning()));
        int plays = audio.PlayCount;
        s.Step(30);
        Assert.All(list, c => Assert.True(c.Object.ActiveSelf));
        // 70 frames in all, about 1.17 s, which is past the one-second timer.
        s.Step(40);
        Assert.All(list, c => Assert.False(c.Object.ActiveSelf));
        Assert.Equal(plays, audio.PlayCount);

        // a round without winners shows the objects again, in grey
        s.Winners = new();
        using (s.World.MakeCurrent()) s.Match.NotifyAll("RoundIsOver", true);
        Assert.All(list, c => Assert.True(c.Object.ActiveSelf));
        Assert.All(list, c => Assert.Equal(Confetti.NoTeamColor, c.particles!.StartColor));
        // Four seconds outlast the longest start delay of 3 s, so the reused pieces must have
        // burst again.
        s.Step(60 * 4);
        Assert.Contains(list, c => c.particles!.Particles.Count > 0);
        Assert.Equal(objects, s.World.AllObjects.Count);
    }

    /// <summary>
    /// A mesh without vertex colours has to be treated as white, both as the start of the fade and
    /// as what it returns to.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mesh_fades_to_the_special_colour_and_back_ending_on_exact_values(bool meshHasColors)
    {
        var world = new GameWorld(2, "fade");
        var loop = new FrameLoop(world);
        using var _ = world.MakeCurrent();
        var own = new[] { new Color(1, 0, 0, 1), new Color(0, 1, 0, 0.5f), new Color(0, 0, 1, 1) };
        var mesh = Mesh.Custom(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, new[] { 0, 1, 2 }, meshHasColors ? own : null);
        var obj = world.CreateObject("Marker");
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        var fade = obj.AddComponent<MeshColorer>();
        fade.meshFilter = r;
        fade.colorTimer.duration = 0.5f;
        fade.colorTimer.animCurve = AnimationCurve.Linear(0, 0, 1, 1);
        loop.RunFrame(Dt);

        var gold = new Color(1f, 0.8f, 0.1f, 1f);
        fade.FadeToColor(gold);
        // 15 frames are 0.25 s, half of the fade, and the curve is linear. Green starts at 1 in
        // both cases and goes to 0.8, so it must be 0.9 here.
        for (int i = 0; i < 15; i++) loop.RunFrame(Dt);
        var start = meshHasColors ? own[1] : Color.White;
        var mid = r.Mesh.Colors[1];
        Assert.Equal(start.G + (gold.G - start.G) * 0.5f, mid.G, 3);
        // 35 frames in all pass the 30 the fade needs; the colours must then equal the target
        // exactly, not just come close.
        for (int i = 0; i < 20; i++) loop.RunFrame(Dt);
        Assert.All(r.Mesh.Colors, c => Assert.Equal(gold, c));

        fade.FadeToOriginal();
        for (int i = 0; i < 40; i++) loop.RunFrame(Dt);
        // Each vertex gets its own colour back, including the alpha of 0.5 on the second.
        Assert.Equal(meshHasColors ? own : new[] { Color.White, Color.White, Color.White }, r.Mesh.Colors);
    }

    [Fact]
    public void A_highlight_requested_on_alternate_frames_flickers_and_one_without_objects_still_tracks_its_state()
    {
        var world = new GameWorld(2, "highlight");
        var loop = new FrameLoop(world);
        using var _ = world.MakeCurrent();
        var h = world.CreateObject("Button").AddComponent<Highlighter>();
        h.normalState = world.CreateObject("Normal");
        h.highlightedState = world.CreateObject("Lit");
        h.highlightedState.SetActive(false);
        var bare = world.CreateObject("Bare").AddComponent<Highlighter>();
        var states = new List<(bool lit, bool normal, bool bare)>();
        for (int i = 0; i < 4; i++)
        {
            // A request holds for the next frame only, so a caller has to repeat it every frame to
            // keep the object lit. Skipping every other frame gives the alternating states below.
            if (i % 2 == 0) { h.Highlight(); bare.Highlight(); }
            loop.RunFrame(Dt);
            states.Add((h.highlightedState.ActiveSelf, h.normalState.ActiveSelf, bare.highlighted));
        }
        Assert.Equal(new[] { (true, false, true), (false, true, false), (true, false, true), (false, true, false) }, states);
    }

    [Fact]
    public void A_random_rotation_keeps_its_drawn_speed_and_is_levelled_every_two_seconds()
    {
        var world = new GameWorld(4, "spin");
        var loop = new FrameLoop(world);
        using var _ = world.MakeCurrent();
        var obj = world.CreateObject("Piece");
        // Tilts the piece about 11 degrees from upright, well over the 5 checked after the first
        // frame, so the later levelling can be seen.
        obj.Transform.LocalRotation = MathEx.Euler(10, 0, 5);
        var spin = obj.AddComponent<RandomRotation>();
        loop.RunFrame(Dt);
        float speed = spin.rotateSpeed;
        Assert.InRange(speed, 45f, 180f);
        Assert.True(MathEx.Angle(obj.Transform.Up, Vector3.UnitY) > 5f);
        // The three loops wait for the countdown to be near its top, then to run below zero, then
        // to be reset, which is when the piece is levelled. Each has a frame limit, so a countdown
        // that never moves ends in a failed check rather than an endless loop.
        for (int i = 0; i < 60 * 3 && spin.countDown < 1.9f || i == 0; i++) loop.RunFrame(Dt);
        for (int i = 0; i < 60 * 3 && spin.countDown >= 0f; i++) loop.RunFrame(Dt);
        for (int i = 0; i < 10 && spin.countDown < 1.9f; i++) loop.RunFrame(Dt);
        Assert.True(MathEx.Angle(obj.Transform.Up, Vector3.UnitY) < 0.01f);
        Assert.Equal(speed, spin.rotateSpeed);
    }
}
