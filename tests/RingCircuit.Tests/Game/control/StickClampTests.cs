using System.Numerics;
using RingCircuit.Tests.Game.Gameplay;

namespace RingCircuit.Tests.Game.Control;

/// <summary>Sticks from a controlling client's commands, as the host replays and replicates them.</summary>
public class StickClampTests
{
    public static TheoryData<float, float, float, float> Sticks => new()
    {
        { 0.3f, 0.4f, 0.3f, 0.4f },
        { 1f, 0f, 1f, 0f },
        { 50f, 0f, 1f, 0f },
        { 3f, -4f, 0.6f, -0.8f },
        { float.NaN, 1f, 0f, 0f },
        { float.PositiveInfinity, 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void The_host_replays_a_clients_sticks_within_the_unit_disc(float x, float y, float expectedX, float expectedY)
    {
        using var t = new GamePeers(clients: 1);
        var (_, annRec) = t.SpawnHostAndAnn();
        var ann = t.Clients[0];
        t.UntilReady(annRec);
        // the client's device answers the sticks, as a tampered client would
        ann.Input.MoveStick = new Vector2(x, y);
        ann.Input.RightStick = new Vector2(y, x);
        t.Step(10);

        var onHost = t.Host.CompetitorOf(annRec.competitorID)!;
        var replay = onHost.GetComponent<NetMoveInputHandler>()!;
        var expected = new Vector2(expectedX, expectedY);
        Assert.True(Vector2.Distance(expected, replay.Get2DAxisRaw(NetMoveInputHandler.MoveStick)) < 1e-4f, $"move stick {replay.Get2DAxisRaw(NetMoveInputHandler.MoveStick)}");
        var right = new Vector2(expectedY, expectedX);
        if (!float.IsFinite(x)) right = Vector2.Zero;
        Assert.True(Vector2.Distance(right, replay.Get2DAxisRaw(NetMoveInputHandler.RightStick)) < 1e-4f, $"right stick {replay.Get2DAxisRaw(NetMoveInputHandler.RightStick)}");
        // and the state the host replicates to the other peers carries the same
        var state = onHost.State!;
        Assert.True(Vector3.Distance(new Vector3(right, 0f), state.RightStick) < 1e-4f, $"replicated right stick {state.RightStick}");
    }
}
