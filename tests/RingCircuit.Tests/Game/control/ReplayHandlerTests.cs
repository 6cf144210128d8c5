/*
 * Checks how the two replay handlers turn fed values into answers on the competitor's bus. For
 * button edges, Run builds a competitor with a Feeder, which pushes scripted values into the
 * action handler in the physics step and, later in the same frame, asks the bus for start, active
 * and end. Each frame leaves one token, and the joined tokens are compared with the expected
 * string. The other tests skip the frames: they hand a whole command to UpdateFromCommand, or none
 * at all, and query the bus directly.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Game.Control;

/// <summary>The competitor's replay handlers: edges from fed values, one physics step per frame.</summary>
public class ReplayHandlerTests
{
    /// <summary>
    /// Button and action share a name in each pair, so a test can feed and query by the same
    /// string.
    /// </summary>
    private static readonly ActionButtonPair[] Pairs =
    {
        new("CameraChange", "CameraChange"), new("Throw", "Throw"), new("Block", "Block"), new("Jump", "Jump"), new("Kick", "Kick"),
    };

    /// <summary>Feeds "Throw" in the physics step of the frames given, reads the edges in the frame update.</summary>
    private sealed class Feeder : Component
    {
        public NetActionInputHandler? Handler;
        public MsgSys? Bus;
        /// <summary>
        /// Values by frame number, fed in order within that frame's physics step: { true, false }
        /// is a press and a release before the frame update looks. A missing frame feeds nothing at
        /// all, which is not the same as feeding false.
        /// </summary>
        public Dictionary<int, bool[]> Feed = new();
        public readonly List<string> Read = new();

        protected internal override void PhysicsStep()
        {
            if (Feed.TryGetValue(World.Time.FrameCount, out var values))
                foreach (var v in values) Handler!.UpdateActionStatus("Throw", v);
        }

        /// <summary>
        /// The letters are added in the fixed order S, A, E, so a frame in which a press starts
        /// reads "SA". An idle frame adds "-" so that it still holds its place in the joined
        /// string.
        /// </summary>
        protected internal override void FrameUpdate()
        {
            string r = "";
            if (Bus!.getBoolT("INPUT", "GetActionStart", "Throw")) r += "S";
            if (Bus.getBoolT("INPUT", "GetActionActive", "Throw")) r += "A";
            if (Bus.getBoolT("INPUT", "GetActionEnd", "Throw")) r += "E";
            Read.Add(r == "" ? "-" : r);
        }
    }

    /// <summary>
    /// The buttons are set up before the handler goes on the bus, and the feeder gets its handler,
    /// bus and feed before the first step, because its updates use them without a null check.
    /// </summary>
    private static Feeder Run(Dictionary<int, bool[]> feed, int frames)
    {
        var run = new HeadlessRunner(frameDelta: 0.02f);
        var obj = run.World.CreateObject("Competitor");
        var bus = obj.AddComponent<MsgSys>();
        var handler = obj.AddComponent<NetActionInputHandler>();
        handler.SetupButtons(Pairs);
        handler.RegisterMsgSys(bus);
        var feeder = obj.AddComponent<Feeder>();
        feeder.Handler = handler;
        feeder.Bus = bus;
        feeder.Feed = feed;
        run.Step(frames);
        return feeder;
    }

    /// <summary>
    /// In the second case frame 2 is fed true and then false, yet it reads "SA" and frame 3, fed
    /// nothing, still reads "A"; the end comes with the false of frame 4. A press shorter than a
    /// frame is thus not lost. In the last case frames 2, 3 and 4 each bring a change, so each has
    /// its edge, and frame 5 merely keeps the value.
    /// </summary>
    public static TheoryData<string, Dictionary<int, bool[]>, string> Cases => new()
    {
        // frame numbers start at 1; "S" start, "A" active, "E" end, "-" nothing
        { "a press held over commands", new() { [1] = new[] { false }, [2] = new[] { true }, [3] = new[] { true }, [4] = new[] { false }, [5] = new[] { false } }, "- SA A E -" },
        { "press and release within one frame", new() { [1] = new[] { false }, [2] = new[] { true, false }, [4] = new[] { false } }, "- SA A E -" },
        { "a frame without updates keeps the value and has no edges", new() { [2] = new[] { true }, [4] = new[] { false } }, "- SA A E -" },
        { "updates of several frames each count", new() { [2] = new[] { true }, [3] = new[] { false }, [4] = new[] { true } }, "- SA E SA A" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EdgesCompareWithTheLastFrameThatBroughtAnUpdate(string why, Dictionary<int, bool[]> feed, string expected)
    {
        // Five frames, one for each token in the expected strings.
        var f = Run(feed, 5);
        Assert.True(expected == string.Join(" ", f.Read), $"{why}: {string.Join(" ", f.Read)}");
    }

    [Fact]
    public void ACommandFeedsTheFiveActionsTheSticksTargetAndFacing()
    {
        var run = new HeadlessRunner(frameDelta: 0.02f);
        var obj = run.World.CreateObject("Competitor");
        var bus = obj.AddComponent<MsgSys>();
        var target = run.World.CreateObject("Target").Transform;
        var facing = run.World.CreateObject("Facing").Transform;
        var move = obj.AddComponent<NetMoveInputHandler>();
        // The handler writes the command's facing into the transform it is given here, which is
        // why the end of the test can check the transform itself.
        move.targetTransform = target;
        move.facingTransform = facing;
        move.RegisterMsgSys(bus);
        var action = obj.AddComponent<NetActionInputHandler>();
        action.SetupButtons(Pairs);
        action.RegisterMsgSys(bus);

        var cmd = CompetitorCommand.Create();
        // The sticks differ in every component and just two of the five buttons are pressed, so
        // swapped sticks or mixed-up actions would show below.
        cmd.MoveStick = new Vector3(0.5f, -1f, 0f);
        cmd.RightStick = new Vector3(0.25f, 0.75f, 0f);
        cmd.TargetLoc = new Vector3(3, 1, 9);
        cmd.FacingQuat = MathEx.Euler(0, 90, 0);
        cmd.Kick = true;
        cmd.CameraChange = true;
        move.UpdateFromCommand(cmd);
        action.UpdateFromCommand(cmd);

        // The command holds its sticks as 3D vectors; the bus answers with their X and Y.
        Assert.Equal(new Vector2(0.5f, -1f), bus.getVector2("MoveInput", "Get2DAxisSmooth", "MoveStick"));
        Assert.Equal(new Vector2(0.25f, 0.75f), bus.getVector2("MoveInput", "Get2DAxisRaw", "RightStick"));
        Assert.Equal(new Vector3(3, 1, 9), bus.getVector3("MoveInput", "GetTargetLoc"));
        // Compared by angle, since a rotation can come back with rounding, or with all four signs
        // flipped, and still be the same rotation.
        Assert.True(MathEx.Angle(MathEx.Euler(0, 90, 0), bus.getQuaternion("MoveInput", "GetFacingQuat")) < 0.01f);
        Assert.True(bus.getBoolT("INPUT", "GetActionActive", "Kick"));
        Assert.True(bus.getBoolT("INPUT", "GetActionStart", "CameraChange"));
        Assert.False(bus.getBoolT("INPUT", "GetActionActive", "Throw"));
        Assert.False(bus.getBoolT("MoveInput", "IsRightStickLookEnabled"));
        Assert.Same(facing, bus.getTransform("MoveInput", "GetFacingTransform"));
        Assert.Same(target, bus.getTransform("MoveInput", "GetTargetTransform"));

        // a facing nobody answered arrives as the all-zero rotation and must not reach the transform
        cmd.FacingQuat = MsgSys.ZeroQuaternion;
        move.UpdateFromCommand(cmd);
        Assert.True(MathEx.Angle(MathEx.Euler(0, 90, 0), facing.Rotation) < 0.01f);
        // Normalising a quaternion of length zero gives NaN, which would spread into directions
        // derived from it, such as Forward.
        Assert.False(float.IsNaN(facing.Forward.X));
    }

    /// <summary>
    /// No command has arrived either, so these are the handler's defaults. An unknown stick name
    /// answers zero instead of throwing.
    /// </summary>
    [Fact]
    public void WithoutTransformsTheFacingIsTheIdentityAndTheTargetZero()
    {
        var run = new HeadlessRunner();
        var obj = run.World.CreateObject("Competitor");
        var bus = obj.AddComponent<MsgSys>();
        obj.AddComponent<NetMoveInputHandler>().RegisterMsgSys(bus);
        Assert.Equal(Quaternion.Identity, bus.getQuaternion("MoveInput", "GetFacingQuat"));
        Assert.Equal(Vector3.Zero, bus.getVector3("MoveInput", "GetTargetLoc"));
        Assert.Equal(Vector2.Zero, bus.getVector2("MoveInput", "Get2DAxisRaw", "NoSuchStick"));
    }
}
