using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;
using VoiceChat;

namespace RingCircuit.Tests.Game.Session;

/// <summary>
/// Routing and playback on the host of a two-peer session: chunks of a speaker on the client's
/// connection go to the voice manager as the network controller hands them on, one chunk a call.
/// </summary>
public sealed class VoicePlaybackTests : IDisposable
{
    private const int Speaker = 500;
    private readonly VoiceSession session = new(["Host", "Visitor"], [null, null]);

    public void Dispose() => session.Dispose();

    private VoicePeer Host => session.Host;

    /// <summary>A chunk every sample of which carries the code given (distinct codes decode to distinct samples).</summary>
    private static VChatTransfer ChunkOf(byte code, int networkId = Speaker, int size = 128) =>
        new() { NetworkId = networkId, PacketId = code, BinaryData = Enumerable.Repeat(code, size).ToArray() };

    /// <summary>The chunk reaches the host's voice manager as received from the connection (none: raised by the host itself).</summary>
    private void Hear(VChatTransfer chunk, INetConnection? from)
    {
        chunk.MarkReceived(from);
        using var _ = Host.World.MakeCurrent();
        Host.Peer.Net.HandleEvent(chunk);
    }

    private INetConnection Visitor => session.ConnectionOf(session.Clients[0]);

    private static float[] Slot(VChatPlayback p, int slot) => p.playbackAudioSrc!.Clip!.Samples![(slot * 128)..((slot + 1) * 128)];

    [Fact]
    public void Playback_starts_at_the_eleventh_queued_chunk_and_the_thirty_third_written_goes_to_slot_0()
    {
        for (byte k = 1; k <= 10; k++) Hear(ChunkOf(k), Visitor);
        var p = Host.PlaybackOf(Speaker)!;
        Assert.NotNull(p);
        Assert.True(p.boltEntity!.IsControlledBy(Visitor));
        session.Step();
        Assert.False(p.playbackAudioSrc!.IsPlaying);
        Assert.Equal(10, p.playbackQueue.Count);

        Hear(ChunkOf(11), Visitor);
        session.Step();
        Assert.True(p.playbackAudioSrc.IsPlaying);
        Assert.Equal((11, 11, 0), (p.numPacketsAddedToClipData, p.currentClipPacketWriteIndex, p.playbackQueue.Count));
        for (int slot = 0; slot < 11; slot++) Assert.All(Slot(p, slot), s => Assert.Equal(Helpers.ALawDecode((byte)(slot + 1)), s));

        // a chunk a frame (faster than the clip plays): nothing to drop yet, and the 33rd lands in slot 0
        for (byte k = 12; k <= 33; k++)
        {
            Hear(ChunkOf(k), Visitor);
            session.Step();
        }
        Assert.Equal(33, p.numPacketsAddedToClipData);
        Assert.Equal(1, p.currentClipPacketWriteIndex);
        Assert.All(Slot(p, 0), s => Assert.Equal(Helpers.ALawDecode(33), s));
        Assert.All(Slot(p, 31), s => Assert.Equal(Helpers.ALawDecode(32), s));
        Assert.Equal(0, p.droppedPackets);

        // the speaker stops: once everything written has played, the source stops and starts over
        session.Until(() => !p.playbackAudioSrc.IsPlaying, 100, "the playback runs out");
        Assert.Equal((0, 0, 0f), (p.numPacketsAddedToClipData, p.currentClipPacketWriteIndex, p.totalPlaybackTime));
        Assert.Equal(1, p.playbackAudioSrc.PlayCount);
    }

    [Fact]
    public void A_speaker_faster_than_the_clip_never_laps_it_the_oldest_waiting_chunks_are_dropped()
    {
        int sent = 0;
        byte Next() => (byte)(1 + sent++ % 200);
        for (int i = 0; i < 11; i++) Hear(ChunkOf(Next()), Visitor);
        var p = Host.PlaybackOf(Speaker)!;
        // three chunks a frame, 150 a second against the 32 the clip plays
        for (int frame = 0; frame < 100; frame++)
        {
            for (int i = 0; i < 3; i++) Hear(ChunkOf(Next()), Visitor);
            session.Step();
            Assert.True(p.playbackAudioSrc!.IsPlaying);
            Assert.InRange(p.UnplayedPackets, 1, VChatPlayback.maxPacketsInAudioClipData - VChatPlayback.safePacketDistance);
        }
        Assert.Equal(sent, p.numPacketsAddedToClipData + p.droppedPackets);
        Assert.True(p.droppedPackets > 200, $"{p.droppedPackets} dropped");
        // the newest chunk is the last one written
        int last = Helpers.mod(p.currentClipPacketWriteIndex - 1, VChatPlayback.maxPacketsInAudioClipData);
        Assert.All(Slot(p, last), s => Assert.Equal(Helpers.ALawDecode((byte)(1 + (sent - 1) % 200)), s));
    }

    [Fact]
    public void A_backlog_of_forty_chunks_keeps_the_newest_in_order_rather_than_writing_over_itself()
    {
        for (byte k = 1; k <= 40; k++) Hear(ChunkOf(k), Visitor);
        var p = Host.PlaybackOf(Speaker)!;
        session.Step();
        int kept = VChatPlayback.maxPacketsInAudioClipData - VChatPlayback.safePacketDistance;
        Assert.Equal(kept, p.numPacketsAddedToClipData);
        Assert.Equal(40 - kept, p.droppedPackets);
        for (int slot = 0; slot < kept; slot++) Assert.All(Slot(p, slot), s => Assert.Equal(Helpers.ALawDecode((byte)(40 - kept + 1 + slot)), s));
        Assert.All(Slot(p, kept), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void The_speakers_own_peer_controls_its_playback_and_queues_nothing()
    {
        for (byte k = 1; k <= 20; k++) Hear(ChunkOf(k), from: null);
        var own = Host.PlaybackOf(Speaker)!;
        Assert.True(own.boltEntity!.HasControl);
        session.Step(5);
        Assert.Empty(own.playbackQueue);
        Assert.Equal(0, own.playbackAudioSrc!.PlayCount);
        // the visitor has the entity too, not controlled there, and plays what reaches it
        session.Until(() => session.Clients[0].PlaybackOf(Speaker) != null, 50, "the playback reaches the visitor");
        Assert.False(session.Clients[0].PlaybackOf(Speaker)!.boltEntity!.HasControl);
    }

    [Fact]
    public void The_host_makes_one_playback_a_connection_and_refuses_chunks_of_another_size_or_no_speaker()
    {
        var cases = new (VChatTransfer chunk, string why)[]
        {
            (ChunkOf(1, size: 127), "a byte short"),
            (ChunkOf(1, size: 129), "a byte over"),
            (ChunkOf(1, size: 0), "empty"),
            (new VChatTransfer { NetworkId = Speaker }, "no payload"),
            (ChunkOf(1, networkId: 0), "speaker id 0, which a playback takes for none"),
            (ChunkOf(1, networkId: -7), "a negative id"),
            (ChunkOf(1, networkId: 40000), "an id no recorder draws"),
        };
        foreach (var (chunk, why) in cases)
        {
            int lines = session.Peers.Log.Lines.Count;
            Hear(chunk, Visitor);
            Assert.True(Host.PlaybackEntities == 0, why);
            Assert.Single(session.Peers.Log.Lines.Skip(lines), l => l.Level == LogLevel.Warning && l.Text.StartsWith("[VChatMgr] dropped", StringComparison.Ordinal));
        }

        // a flood of new ids from one connection: one entity, one line
        int before = session.Peers.Log.Lines.Count;
        for (int id = 1; id <= 50; id++) Hear(ChunkOf(1, networkId: id), Visitor);
        for (int id = 1000; id <= 1050; id++) Hear(ChunkOf(1, networkId: id), from: null);
        session.Step();
        Assert.Equal(2, Host.PlaybackEntities);
        Assert.NotNull(Host.PlaybackOf(1));
        Assert.NotNull(Host.PlaybackOf(1000));
        Assert.Equal(2, session.Peers.Log.Lines.Skip(before).Count(l => l.Text.Contains("now as", StringComparison.Ordinal)));
        // chunks of the known speaker still play
        for (byte k = 1; k <= 11; k++) Hear(ChunkOf(k, networkId: 1), Visitor);
        session.Step();
        Assert.True(Host.PlaybackOf(1)!.playbackAudioSrc!.IsPlaying);

        // with voice chat off, chunks are dropped on arrival and nobody new gets a playback
        var visitorPlayback = Host.PlaybackOf(1)!;
        Host.Mgr.vChatEnabled = false;
        session.Step(40);
        Hear(ChunkOf(1, networkId: 1), Visitor);
        Assert.Empty(visitorPlayback.playbackQueue);

        // the visitor leaves: its playback goes
        session.Clients[0].Kit.Shutdown();
        session.Until(() => Host.PlaybackEntities == 1, 100, "the departed speaker's playback goes");
        Assert.NotNull(Host.PlaybackOf(1000));
    }
}
