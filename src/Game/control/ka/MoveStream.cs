using RingCircuit.Platform.Engine;
using Body = RingCircuit.Platform.Physics.RigidBody;

namespace ka;

/// <summary>
/// A ring of a body's own past motion, recorded every physics step on a client, so that a host
/// sample that arrives late can be compared with what this body was doing at the matching moment.
/// </summary>
public class MoveStream : Component
{
    public const string LookBackTooFar = "MoveStream packet buffer is NOT LARGE ENOUGH. Could not get far enough back in time! NumPackets: {0}, Looking back: {1} seconds";

    public int numPackets = 32;
    public float extraLagTuning = 1f / 30f;
    [NotCopied] public float pingRTTSeconds;
    [NotCopied] public float pingOneWaySeconds;
    [NotCopied] public float pingRaw;
    [NotCopied] public float serverTime;
    [NotCopied] public int serverFrame;
    [NotCopied] public float localTime;
    [NotCopied] public int localFrame;
    [NotCopied] public float serverSendRate = 20f;
    [NotCopied] public float packetTimeGap = 0.05f;
    [NotCopied] public float desiredTime;
    [NotCopied] public int packetSearchIndex;
    [NotCopied] public MovePacket? beforePacket;
    [NotCopied] public MovePacket? afterPacket;
    [NotCopied] public Transform? trans;
    [NotCopied] public Body? rb;
    /// <summary>The peer's network clock; looked up among the world's services when not given.</summary>
    [NotCopied] public INetworkClock? netClock;
    [NotCopied] public List<MovePacket> movePackets = new();
    [NotCopied] public int movePacketIndex;

    protected override void OnCreated()
    {
        trans = Transform;
        rb = GetComponent<Body>();
        InitBuffers();
        netClock ??= NetworkClock.Of(World);
        ComputeSendRate();
    }

    /// <summary>A fresh ring of <see cref="numPackets"/> zeroed samples.</summary>
    public void InitBuffers()
    {
        if (numPackets < 1) numPackets = 1;
        movePackets.Clear();
        for (int i = 0; i < numPackets; i++) movePackets.Add(new MovePacket());
        ZeroOutBuffers();
    }

    /// <summary>
    /// Server states per second from the configured rates. A send interval below one frame means
    /// every frame, never a division by zero; without a frame rate the defaults stay.
    /// </summary>
    public void ComputeSendRate()
    {
        var c = netClock;
        if (c == null || c.FramesPerSecond <= 0) return;
        serverSendRate = c.FramesPerSecond / (float)System.Math.Max(1, c.SendInterval);
        packetTimeGap = 1f / serverSendRate;
    }

    public MovePacket CurrentPacket() => movePackets[movePacketIndex];
    public MovePacket NextPacket() => movePackets[Wrap(movePacketIndex + 1)];
    public MovePacket PreviousPacket() => movePackets[prevPacketIndex(movePacketIndex)];
    public int prevPacketIndex(int packetIndex) => Wrap(packetIndex - 1);
    public void UpdatePacketIndex() => movePacketIndex = Wrap(movePacketIndex + 1);

    private int Wrap(int i) => Math.mod(i, movePackets.Count);

    public bool IsReady() => rb != null && !rb.IsDestroyed;

    public void BuildPacket(MovePacket newPacket)
    {
        if (trans != null)
        {
            newPacket.pos = trans.Position;
            newPacket.rot = trans.Rotation;
        }
        if (rb != null)
        {
            newPacket.vel = rb.Velocity;
            newPacket.angVel = rb.AngularVelocity;
        }
        var c = netClock;
        newPacket.serverTime = c?.ServerTime ?? 0f;
        newPacket.serverFrame = c?.ServerFrame ?? 0;
        newPacket.localTime = c?.LocalTime ?? 0f;
        newPacket.localFrame = c?.LocalFrame ?? 0;
    }

    public void BuildAndAddPacket()
    {
        BuildPacket(NextPacket());
        UpdatePacketIndex();
    }

    public void ZeroOutBuffers()
    {
        foreach (var p in movePackets) p.ZeroOut();
        movePacketIndex = 0;
    }

    protected override void PhysicsStep()
    {
        netClock ??= NetworkClock.Of(World);
        var c = netClock;
        if (c == null || !c.IsClient || !IsReady()) return;
        Record(c);
    }

    /// <summary>One recording: the round trip, the clocks, then this step's sample.</summary>
    public void Record(INetworkClock c)
    {
        pingRTTSeconds = c.ServerRoundTripTime;
        pingOneWaySeconds = pingRTTSeconds * 0.5f;
        pingRaw = c.ServerRawRoundTripTime;
        serverTime = c.ServerTime;
        serverFrame = c.ServerFrame;
        localTime = c.LocalTime;
        localFrame = c.LocalFrame;
        BuildAndAddPacket();
    }

    /// <summary>
    /// This body's motion at the moment that matches a host sample of server time
    /// <paramref name="lastReceivedServerTime"/>: one round trip plus the sample's age behind the
    /// present, interpolated between the two recordings around it. Past the ring's reach the
    /// newest sample answers.
    /// </summary>
    public MovePacket GetPacketInPast(MovePacket newPacket, float lastReceivedServerTime)
    {
        float lookBack = pingRTTSeconds + (lastReceivedServerTime - serverTime);
        float now = netClock?.ServerTime ?? serverTime;
        float desired = now - lookBack - extraLagTuning;
        desiredTime = desired;

        int pIndex = movePacketIndex, qIndex = movePacketIndex;
        int count = movePackets.Count;
        int steps = 0;
        while (movePackets[pIndex].serverTime > desired && steps < count)
        {
            qIndex = pIndex;
            pIndex = prevPacketIndex(pIndex);
            steps++;
        }
        D.AssertPrint2(steps < count, LookBackTooFar, numPackets, lookBack);
        if (steps >= count)
        {
            newPacket.AssignValues(CurrentPacket());
            packetSearchIndex = movePacketIndex;
            return newPacket;
        }

        var p = movePackets[pIndex];
        var q = movePackets[qIndex];
        packetSearchIndex = pIndex;
        beforePacket = p;
        afterPacket = q;
        float f = MathEx.InverseLerp(p.serverTime, q.serverTime, desired);
        newPacket.pos = System.Numerics.Vector3.Lerp(p.pos, q.pos, f);
        newPacket.vel = System.Numerics.Vector3.Lerp(p.vel, q.vel, f);
        newPacket.angVel = System.Numerics.Vector3.Lerp(p.angVel, q.angVel, f);
        newPacket.rot = MathEx.Slerp(MovePacket.AsRotation(p.rot), MovePacket.AsRotation(q.rot), f);
        newPacket.serverTime = MathEx.LerpUnclamped(p.serverTime, q.serverTime, f);
        newPacket.localTime = MathEx.LerpUnclamped(p.localTime, q.localTime, f);
        newPacket.serverFrame = (int)MathEx.LerpUnclamped(p.serverFrame, q.serverFrame, f);
        newPacket.localFrame = (int)MathEx.LerpUnclamped(p.localFrame, q.localFrame, f);
        return newPacket;
    }

    /// <summary>The own sample matched to the host sample, minus the host sample (position and velocities).</summary>
    public MovePacket GetMoveDeltas(MovePacket masterMoveInfo, MovePacket moveDeltas)
    {
        GetPacketInPast(moveDeltas, masterMoveInfo.serverTime);
        moveDeltas.MinusEquals(masterMoveInfo);
        return moveDeltas;
    }
}
