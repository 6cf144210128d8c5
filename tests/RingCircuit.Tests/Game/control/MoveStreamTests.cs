using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;
using MovePacket = ka.MovePacket;
using MoveStream = ka.MoveStream;

namespace RingCircuit.Tests.Game.Control;

/// <summary>Motion samples and the ring a client keeps of its own past motion.</summary>
public class MoveStreamTests
{
    private static (MoveStream stream, FakeNetworkClock clock) Recorded(int recordings)
    {
        var run = new HeadlessRunner();
        var clock = new FakeNetworkClock { ServerRoundTripTime = 0.1f };
        var obj = run.World.CreateObject("Body");
        var rb = obj.AddComponent<RigidBody>();
        var stream = obj.AddComponent<MoveStream>();
        stream.netClock = clock;
        // sample i: server time 0.02 i, at x = i, moving at i along z
        for (int i = 1; i <= recordings; i++)
        {
            clock.ServerTime = 0.02f * i;
            clock.ServerFrame = i;
            clock.LocalTime = 0.02f * i + 5f;
            clock.LocalFrame = i + 250;
            obj.Transform.Position = new Vector3(i, 0, 0);
            rb.Velocity = new Vector3(0, 0, i);
            stream.Record(clock);
        }
        return (stream, clock);
    }

    public static TheoryData<string, float, float, float> LookBacks => new()
    {
        // why, host sample's server time t, expected x of the matched own sample, its server time;
        // the present and the last recording are at 0.8 s, the round trip 0.1 s, so the moment
        // looked for is 0.8 - (0.1 + t - 0.8) - 1/30
        { "between two recordings", 0.7f, 38f + 1f / 3f, 0.76f + 0.02f / 3f },
        { "exactly on the newest", 0.7f - 1f / 30f, 40f, 0.8f },
        { "after the newest", 0.5f, 40f, 0.8f },
        { "exactly on an older recording", 0.8f - 1f / 30f, 35f, 0.7f },
    };

    [Theory]
    [MemberData(nameof(LookBacks))]
    public void TheLookBackMatchesOneRoundTripAndTheSamplesAgeBehindThePresent(string why, float hostTime, float x, float serverTime)
    {
        var (stream, _) = Recorded(40);
        var p = stream.GetPacketInPast(new MovePacket(), hostTime);
        Assert.True(MathF.Abs(x - p.pos.X) < 1e-3f, $"{why}: x {p.pos.X}");
        Assert.Equal(p.pos.X, p.vel.Z, 3);
        Assert.Equal(serverTime, p.serverTime, 4);
        Assert.Equal(serverTime + 5f, p.localTime, 3);
        Assert.InRange(p.serverFrame, (int)(serverTime / 0.02f) - 1, (int)(serverTime / 0.02f + 1e-3f)); // truncated toward zero
    }

    [Fact]
    public void ALookBackBeyondTheRingAnswersTheNewestSampleAndSaysSoInDebugBuilds()
    {
        var (stream, _) = Recorded(40);
        using var log = Log.Capture();
        var p = new MovePacket { localTime = 9f };
        stream.GetPacketInPast(p, 1.4f); // 0.7 s back: more than 32 recordings
        Assert.Equal(40f, p.pos.X);
        Assert.Equal(9f, p.localTime);
        Assert.Equal(stream.movePacketIndex, stream.packetSearchIndex);
#if DEBUG
        Assert.Contains(log.Texts, t => t.Contains("MoveStream packet buffer is NOT LARGE ENOUGH") && t.Contains("NumPackets: 32"));
#endif
    }

    [Fact]
    public void BeforeAnyRecordingTheAnswerIsAllZeroWithTheIdentityRotation()
    {
        var (stream, clock) = Recorded(0);
        clock.ServerTime = 3f;
        var p = stream.GetPacketInPast(new MovePacket { pos = Vector3.One }, 2.5f);
        Assert.Equal(Vector3.Zero, p.pos);
        Assert.Equal(Quaternion.Identity, p.rot);
    }

    [Fact]
    public void MoveDeltasAreTheMatchedOwnSampleMinusTheHostSample()
    {
        var (stream, _) = Recorded(40);
        var host = new MovePacket { pos = new Vector3(30, 1, 0), vel = new Vector3(0, 0, 2), serverTime = 0.7f - 1f / 30f, rot = MathEx.Euler(0, 45, 0) };
        var d = stream.GetMoveDeltas(host, new MovePacket());
        Assert.True(Vector3.Distance(new Vector3(10, -1, 0), d.pos) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 38), d.vel) < 1e-3f);
        Assert.Equal(0.8f, d.serverTime, 4);
    }

    [Theory]
    [InlineData(60, 3, 20f)]
    [InlineData(60, 1, 60f)]
    [InlineData(60, 0, 60f)]   // no interval: a state every frame, not a division by zero
    [InlineData(60, -2, 60f)]
    [InlineData(0, 3, 20f)]    // no frame rate: the defaults stay
    public void TheSendRateComesFromTheFrameRateAndSendInterval(int fps, int interval, float rate)
    {
        var run = new HeadlessRunner();
        var stream = run.World.CreateObject("Body").AddComponent<MoveStream>();
        stream.netClock = new FakeNetworkClock { FramesPerSecond = fps, SendInterval = interval };
        stream.ComputeSendRate();
        Assert.Equal(rate, stream.serverSendRate, 4);
        Assert.Equal(1f / rate, stream.packetTimeGap, 4);
    }

    [Fact]
    public void OnlyAClientRecordsAndTheRingWraps()
    {
        var run = new HeadlessRunner(frameDelta: 0.02f);
        var clock = new FakeNetworkClock { IsClient = false, IsServer = true };
        run.World.AddService(clock);
        var obj = run.World.CreateObject("Body");
        obj.AddComponent<RigidBody>().UseGravity = false;
        var stream = obj.AddComponent<MoveStream>();
        run.Step(5);
        Assert.Equal(0, stream.movePacketIndex);

        clock.IsClient = true;
        run.Step(33);
        Assert.Equal(33 % 32, stream.movePacketIndex);
        Assert.Same(stream.movePackets[2], stream.NextPacket());
        Assert.Same(stream.movePackets[0], stream.PreviousPacket());
    }

    [Fact]
    public void PacketArithmetic()
    {
        var p = new MovePacket { pos = new Vector3(1, 2, 3), vel = new Vector3(2, 0, 0), angVel = new Vector3(0, 90, 0), rot = MathEx.Euler(0, 10, 0), serverTime = 1f };

        var same = new MovePacket();
        p.ProjectForward(1f, same);
        Assert.Equal(p.pos, same.pos);
        Assert.True(MathEx.Angle(p.rot, same.rot) < 0.01f);

        var back = new MovePacket();
        p.ProjectForward(0.5f, back);
        Assert.Equal(new Vector3(0, 2, 3), back.pos);
        Assert.Equal(0.5f, back.serverTime);
        Assert.Equal(45f, MathEx.Angle(p.rot, back.rot), 0.05f); // angVel * d read as degrees

        var minus = new MovePacket { pos = p.pos, rot = p.rot };
        minus.MinusEquals(p);
        Assert.Equal(Vector3.Zero, minus.pos);
        Assert.Equal(p.rot, minus.rot);

        // a packet never filled has the all-zero rotation; scaling it gives a rotation, never NaN
        var scaled = new MovePacket();
        new MovePacket { pos = Vector3.One }.Multiply(0.5f, scaled);
        Assert.Equal(new Vector3(0.5f), scaled.pos);
        Assert.Equal(Quaternion.Identity, scaled.rot);

        var r = new MovePacket();
        new MovePacket { pos = new Vector3(0, 0, 4), vel = Vector3.Zero }
            .Interpolate(new ka.MovePacketMag { posMag = 8f, velMag = 0f }, new ka.MovePacketMag { posMag = 10f, velMag = 5f }, r);
        Assert.Equal(new Vector3(0, 0, 5), r.pos);
        Assert.Equal(Vector3.Zero, r.vel);
    }
}
