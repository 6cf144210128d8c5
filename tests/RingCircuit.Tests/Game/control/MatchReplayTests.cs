using System.Globalization;
using System.Numerics;
using RingCircuit.Platform.Physics;
using RingCircuit.Tests.Game.Gameplay;

namespace RingCircuit.Tests.Game.Control;

/// <summary>
/// A seeded 2v2 computer match on the host plays the same frame for frame: its length, its points
/// and the bits of every body's and competitor's pose sampled through the match. Work on what a
/// frame costs must leave these exactly as they are; a change meant to alter play updates them.
/// </summary>
public class MatchReplayTests
{
    [Theory]
    [InlineData(60f, 5, "frames 14803, steps 12335, points 3-1, poses 02065816edfa4cde", false)]
    [InlineData(30f, 11, "frames 7222, steps 12036, points 3-2, poses 8e7c18301cf10a47", false)]
    // what only shows (effects, the crosshair, sounds) runs when a person looks, and decides nothing
    [InlineData(30f, 11, "frames 7222, steps 12036, points 3-2, poses 8e7c18301cf10a47", true)]
    public void A_seeded_two_against_two_computer_match_replays_bit_for_bit(float fps, int seed, string expected, bool watched)
    {
        using var m = new GamePeers(clients: 0, match: true, frameDelta: 1f / fps, seed: seed);
        m.Host.World.Headless = !watched;
        for (int i = 0; i < 4; i++) m.AddRecord(ControlType.HostAI, "Computer " + i, i % 2);
        m.StartMatch();
        var digest = new PoseDigest();
        var world = m.Host.World;
        m.Until(() =>
        {
            if (world.Time.FrameCount % 30 == 0) digest.Sample(m.Host);
            return m.Host.MatchOver;
        }, (int)(900 * fps), "the match ends");
        digest.Sample(m.Host);
        string points = string.Join("-", m.Host.Teams.Select(t => t.points));
        string got = string.Create(CultureInfo.InvariantCulture,
            $"frames {world.Time.FrameCount}, steps {world.Time.PhysicsStepCount}, points {points}, poses {digest.Value:x16}");
        Assert.True(expected == got, $"the match played {got}; it played {expected} before");
    }

    /// <summary>FNV-1a over the bits of positions, rotations, velocities, hit points and states.</summary>
    private sealed class PoseDigest
    {
        public ulong Value { get; private set; } = 14695981039346656037UL;

        private void Mix(uint v) => Value = (Value ^ v) * 1099511628211UL;
        private void Mix(float f) => Mix(BitConverter.SingleToUInt32Bits(f));
        private void Mix(Vector3 v) { Mix(v.X); Mix(v.Y); Mix(v.Z); }
        private void Mix(Quaternion q) { Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W); }

        public void Sample(GamePeer p)
        {
            foreach (var b in Physics.WorldOf(p.World).Bodies)
            {
                Mix(b.Transform.Position);
                Mix(b.Transform.Rotation);
                Mix(b.Velocity);
                Mix(b.AngularVelocity);
            }
            foreach (var c in p.Main.competitorMgr!.GetCompetitorList().OrderBy(c => c.compInfo!.competitorID))
            {
                Mix(c.Transform.Position);
                Mix(c.Transform.Rotation);
                Mix(c.hitPoints);
                Mix((uint)c.gameState);
                if (c.discHolster?.discComponent is { } d)
                {
                    Mix(d.Transform.Position);
                    Mix((uint)d.discStatus);
                }
            }
        }
    }
}
