/*
 * Checks the camera manager without a full competitor: the rig builds a headless world where
 * hand-made message processors answer the body and eye queries on one bus and a listener records
 * the view announcements. A test first sets the stored mode it wants, then steps the runner so
 * that the manager finds the body and restores that mode. After that it drives the manager by
 * direct calls or by notices on the bus. Results are read mostly from the parent of the camera rig
 * and from which body objects are active, since the manager shows a view by reparenting the rig
 * and swapping bodies.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Game.Presentation;

/// <summary>The camera manager on a small stand-in competitor bus: a body answering "Puppet" and the eyes.</summary>
public class CameraMgrTests
{
    private const float Step = 1f / 60f;

    private sealed class Rig : IDisposable
    {
        public readonly HeadlessRunner Run = new(seed: 4, frameDelta: Step);
        public readonly MsgSys Bus;
        public readonly CameraMgr Mgr;
        public readonly Transform Eyes, CamRig;
        public readonly SceneObject Mesh1st, Mesh3rd, Head3rd;
        public readonly GameSetupInfo Gsi;
        public readonly List<string> Heard = new();
        /// <summary>
        /// All three are owned by the rig and released in Dispose. The puppet can be left off the
        /// bus at first, which is how a test delays the body; the other two are registered in the
        /// constructor in every case.
        /// </summary>
        private readonly MsgProc puppet = new("Puppet"), competitor = new("Competitor"), listener = new("Listener");

        /// <summary>
        /// The modes become the cycle list in the order given, and an empty array is allowed. With
        /// withPuppet false the eyes still answer but the four body queries do not, until AddPuppet
        /// is called.
        /// </summary>
        public Rig(CameraMode[] modes, bool withPuppet = true)
        {
            var w = Run.World;
            Bus = w.CreateObject("Competitor Bus").AddComponent<MsgSys>();
            Gsi = w.CreateObject("GameSetupInfo").AddComponent<GameSetupInfo>();
            // Stored before the manager exists, so the mode it restores is known. Tests that want
            // another one overwrite it before their first step.
            Gsi.preferredCameraMode = (int)CameraMode.FirstPersonSteady;
            Eyes = w.CreateObject("Eyes", new Vector3(0, 1.7f, -6)).Transform;
            Mesh1st = w.CreateObject("Mesh1st");
            Mesh3rd = w.CreateObject("Mesh3rd");
            Head3rd = w.CreateObject("Head3rd");
            puppet.AddActionDesc("playerMesh1stPerson", (ref object? d) => { d = Mesh1st; return true; });
            // Returning true with null data means the query is answered but there is no such
            // object, so the manager has to accept a body without a first-person head.
            puppet.AddActionDesc("playerHead1stPerson", (ref object? d) => { d = null; return true; });
            puppet.AddActionDesc("playerMesh3rdPerson", (ref object? d) => { d = Mesh3rd; return true; });
            puppet.AddActionDesc("playerHead3rdPerson", (ref object? d) => { d = Head3rd; return true; });
            competitor.AddActionDesc("Get1stPersonCameraLoc", (ref object? d) => { d = Eyes; return true; });
            competitor.Register(Bus);
            listener.ListenFor("ActionCameraView", (ref object? _) => { Heard.Add("Action"); return true; });
            listener.ListenFor("SpectatorCameraView", (ref object? _) => { Heard.Add("Spectator"); return true; });
            listener.Register(Bus);
            if (withPuppet) AddPuppet();

            var obj = w.CreateObject("CameraMgr");
            // The object stays inactive while its fields are filled and is switched on only at the
            // end, so activation meets a fully wired manager.
            obj.SetActive(false);
            Mgr = obj.AddComponent<CameraMgr>();
            var cam = w.CreateObject("Main Camera");
            CamRig = w.CreateObject("Camera Rig").Transform;
            cam.Transform.SetParent(CamRig, false);
            Mgr.mainCamera = cam;
            Mgr.cameraRig = CamRig;
            Mgr.alternateCameraTrans = w.CreateObject("Celebration").Transform;
            Mgr.celebrationOffset = new Vector3(0, 1, -3);
            Mgr.celebrationPopBackDelay.duration = 0.5f;
            Mgr.cameraModesCompetitor.AddRange(modes);
            Mgr.actionCameraViews.AddRange(new[] { CameraView.FirstPerson, CameraView.ThirdPerson });
            Mgr.firstPersonCameraViews.Add(CameraView.FirstPerson);
            // First person has an entry but no base transform: its place is the eyes, which come
            // from the bus. That is why Base treats this view separately.
            var positions = new List<CameraPosition> { new() { cameraView = CameraView.FirstPerson } };
            foreach (var v in new[] { CameraView.ThirdPerson, CameraView.Spectator, CameraView.AngleBlue, CameraView.AngleRed })
            {
                // The view's number is used as X, so each place stands at a different position and
                // a rig under the wrong one can be told apart.
                var place = w.CreateObject(v + " Place", new Vector3((int)v, 3, -10));
                positions.Add(new CameraPosition { cameraView = v, cameraTransformBase = w.CreateObject(v + " View", place.Transform).Transform });
            }
            Mgr.cameraPositions = positions.ToArray();
            obj.SetActive(true);
            // From here on the bus notices reach the manager and its own queries can reach the
            // puppet and the competitor.
            Mgr.msgProc.Register(Bus);
        }

        public void AddPuppet() => puppet.Register(Bus);

        /// <summary>
        /// Works only for first person and the four views placed above; for another view First
        /// finds no match and throws.
        /// </summary>
        public Transform Base(CameraView v) => v == CameraView.FirstPerson ? Eyes : Mgr.cameraPositions.First(p => p.cameraView == v).cameraTransformBase!;

        public void Notify(string name) => Bus.NotifyAll(name, true);

        public void Dispose()
        {
            puppet.Dispose();
            competitor.Dispose();
            listener.Dispose();
        }
    }

    /// <summary>
    /// The order matters to the tests: Spectator must be at index 2, and AngleBlue must be last so
    /// that cycling wraps from it to FirstPersonSteady. ZoomStop is absent, which makes it the
    /// example of a valid mode outside the list.
    /// </summary>
    private static readonly CameraMode[] Modes = { CameraMode.FirstPersonSteady, CameraMode.ThirdPersonSteady, CameraMode.Spectator, CameraMode.AngleBlue };

    /// <summary>
    /// ZoomStop shares the third-person view, so modes and views are not one to one. A number
    /// without a mapping, such as 15, gives Unknown instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(CameraMode.FirstPersonSteady, CameraView.FirstPerson)]
    [InlineData(CameraMode.ThirdPersonSteady, CameraView.ThirdPerson)]
    [InlineData(CameraMode.Spectator, CameraView.Spectator)]
    [InlineData(CameraMode.ZoomStop, CameraView.ThirdPerson)]
    [InlineData(CameraMode.AngleBlue, CameraView.AngleBlue)]
    [InlineData(CameraMode.LowAtRed, CameraView.LowAtRed)]
    [InlineData(CameraMode.RedInFace, CameraView.RedInFace)]
    [InlineData(CameraMode.Unknown, CameraView.Unknown)]
    [InlineData((CameraMode)15, CameraView.Unknown)]
    public void Each_mode_shows_its_view(CameraMode mode, CameraView view) => Assert.Equal(view, CameraMgr.ViewOf(mode));

    [Fact]
    public void Set_mode_moves_the_rig_to_the_view_and_tells_whether_it_is_an_action_view()
    {
        using var r = new Rig(Modes);
        // One frame is enough for the manager to query the body and restore the stored mode; the
        // checks below depend on it.
        r.Run.Step();
        Assert.True(r.Mgr.cameraViewsReady);
        Assert.Same(r.Eyes, r.CamRig.Parent);
        Assert.True(r.Mesh1st.ActiveSelf);
        Assert.False(r.Mesh3rd.ActiveSelf);
        Assert.Equal(new[] { "Action" }, r.Heard); // the stored mode, restored on reaching the body
        r.Heard.Clear();

        r.Mgr.SetMode(CameraMode.Spectator);
        Assert.Same(r.Base(CameraView.Spectator), r.CamRig.Parent);
        // The rig must sit exactly on its new base, with no offset carried over from the eyes.
        Assert.Equal(Vector3.Zero, r.CamRig.LocalPosition);
        Assert.True(r.Mesh3rd.ActiveSelf && r.Head3rd.ActiveSelf);
        Assert.False(r.Mesh1st.ActiveSelf);
        Assert.Equal(2, r.Mgr.cameraModeIndex);

        r.Mgr.SetMode(CameraMode.ZoomStop);
        Assert.Same(r.Base(CameraView.ThirdPerson), r.CamRig.Parent);
        // The index is the mode's place in the cycle list, not its view's. ZoomStop shows third
        // person but is not listed, so the index is -1.
        Assert.Equal(-1, r.Mgr.cameraModeIndex);

        // a value past the table changes no view but is kept and announced
        r.Mgr.SetMode((CameraMode)20);
        Assert.Equal((CameraMode)20, r.Mgr.cameraMode);
        Assert.Equal(CameraView.ThirdPerson, r.Mgr.cameraView);
        // The announcement depends on the view being shown. Spectator is not among the action
        // views; ZoomStop shows third person, which is; mode 20 leaves third person showing, so
        // "Action" is sent a second time.
        Assert.Equal(new[] { "Spectator", "Action", "Action" }, r.Heard);
    }

    [Fact]
    public void Cycling_steps_the_list_in_order_from_the_first_entry_when_off_it_and_stores_the_mode()
    {
        using var r = new Rig(Modes);
        r.Run.Step();
        r.Mgr.SetMode(CameraMode.ZoomStop); // not in the list
        var seen = new List<CameraMode>();
        // Five calls over four entries: from index -1 the first call gives entry 0, then 1, 2 and
        // 3, and the fifth wraps to 0.
        for (int i = 0; i < 5; i++)
        {
            r.Mgr.CycleMode();
            seen.Add(r.Mgr.cameraMode);
            Assert.Equal((int)r.Mgr.cameraMode, r.Gsi.preferredCameraMode);
            Assert.Same(r.Base(CameraMgr.ViewOf(r.Mgr.cameraMode)), r.CamRig.Parent);
        }
        Assert.Equal(new[] { Modes[0], Modes[1], Modes[2], Modes[3], Modes[0] }, seen);

        // the stored mode is what "LevelLoaded" brings back
        r.Gsi.preferredCameraMode = (int)CameraMode.AngleBlue;
        // Unlike CycleMode, SetMode must not write the stored mode; if it did, "LevelLoaded" would
        // bring back first person instead of AngleBlue.
        r.Mgr.SetMode(CameraMode.FirstPersonSteady);
        r.Notify("LevelLoaded");
        Assert.Equal(CameraMode.AngleBlue, r.Mgr.cameraMode);
        Assert.Same(r.Base(CameraView.AngleBlue), r.CamRig.Parent);
    }

    [Fact]
    public void An_empty_mode_list_leaves_the_mode_alone()
    {
        using var r = new Rig(Array.Empty<CameraMode>());
        r.Run.Step();
        r.Mgr.CycleMode();
        Assert.Equal(CameraMode.FirstPersonSteady, r.Mgr.cameraMode);
        Assert.Same(r.Eyes, r.CamRig.Parent);
    }

    [Fact]
    public void A_view_asked_for_before_the_body_answers_is_applied_when_it_does()
    {
        using var r = new Rig(Modes, withPuppet: false);
        r.Run.Step();
        r.Mgr.SetView(CameraView.AngleRed, false);
        // Nothing moves yet: the rig has no parent and the current view is unchanged. The request
        // waits in cachedCameraView.
        Assert.Null(r.CamRig.Parent);
        Assert.Equal(CameraView.FirstPerson, r.Mgr.cameraView);
        Assert.Equal(CameraView.AngleRed, r.Mgr.cachedCameraView);

        r.AddPuppet();
        r.Run.Step();
        // The waiting request wins over the stored first-person mode, and the cache goes back to
        // Unknown so that it is applied once.
        Assert.Equal(CameraView.AngleRed, r.Mgr.cameraView);
        Assert.Same(r.Base(CameraView.AngleRed), r.CamRig.Parent);
        Assert.Equal(CameraView.Unknown, r.Mgr.cachedCameraView);
    }

    [Fact]
    public void The_round_end_pops_a_first_person_camera_out_and_the_delay_brings_it_back()
    {
        using var r = new Rig(Modes);
        r.Gsi.preferredCameraMode = (int)CameraMode.FirstPersonSteady;
        r.Run.Step();
        var cam = r.Mgr.mainCamera!.Transform;
        cam.LocalRotation = MathEx.Euler(10, 30, 0); // the head's own turn, kept throughout

        r.Notify("RoundIsOver");
        var alt = r.Mgr.alternateCameraTrans!;
        Assert.Same(alt, r.CamRig.Parent);
        // no local competitor known here, so no body offset: the celebration place is the eyes
        Assert.Equal(r.Eyes.Position, alt.Position);
        Assert.True(r.Mesh3rd.ActiveSelf);
        Assert.False(r.Mesh1st.ActiveSelf);

        r.Notify("WarnAboutNewRound");
        r.Run.Step(29); // 0.5 s at 1/60 s a frame runs out on the 30th tick
        Assert.Same(alt, r.CamRig.Parent);
        // 29 + 2 = 31 frames, one more than the 30th tick needs, which leaves room for rounding in
        // the summed time.
        r.Run.Step(2);
        Assert.Same(r.Eyes, r.CamRig.Parent);
        Assert.True(r.Mesh1st.ActiveSelf);
        Assert.False(r.Mesh3rd.ActiveSelf);
        Assert.Equal(MathEx.Euler(10, 30, 0), cam.LocalRotation);
    }

    /// <summary>
    /// Each row breaks one condition only: the first turns dance mode on in first person, the
    /// second keeps it off but starts in third person.
    /// </summary>
    [Theory]
    [InlineData(1, CameraMode.FirstPersonSteady)]
    [InlineData(0, CameraMode.ThirdPersonSteady)]
    public void The_camera_stays_in_place_at_the_round_end_in_dance_mode_or_outside_first_person(int danceMode, CameraMode mode)
    {
        using var r = new Rig(Modes);
        r.Gsi.danceMode = danceMode;
        r.Gsi.preferredCameraMode = (int)mode;
        r.Run.Step();
        var before = r.CamRig.Parent;
        r.Notify("RoundIsOver");
        Assert.Same(before, r.CamRig.Parent);
    }

    [Fact]
    public void A_stunned_player_sees_the_third_person_body_until_getting_up_in_a_first_person_view()
    {
        using var r = new Rig(Modes);
        r.Gsi.preferredCameraMode = (int)CameraMode.FirstPersonSteady;
        r.Run.Step();
        r.Notify("Stunned");
        Assert.True(r.Mesh3rd.ActiveSelf);
        Assert.False(r.Mesh1st.ActiveSelf);
        Assert.Same(r.Eyes, r.CamRig.Parent);
        // Leaving first person and returning while still stunned must not bring the first-person
        // body back; only "DoneGettingUp" does.
        r.Mgr.SetView(CameraView.Spectator, false);
        r.Mgr.SetView(CameraView.FirstPerson, false);
        Assert.True(r.Mesh3rd.ActiveSelf);
        r.Notify("DoneGettingUp");
        Assert.True(r.Mesh1st.ActiveSelf);
        Assert.False(r.Mesh3rd.ActiveSelf);

        // Outside first person, getting up must not swap the bodies, or the camera would look at a
        // missing third-person body.
        r.Mgr.SetView(CameraView.ThirdPerson, false);
        r.Notify("Stunned");
        r.Notify("DoneGettingUp");
        Assert.True(r.Mesh3rd.ActiveSelf);
        Assert.False(r.Mesh1st.ActiveSelf);
    }
}
