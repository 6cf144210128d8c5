using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;
using VoiceChat;

namespace RingCircuit.Tests.Game.Session;

/// <summary>Voice between three peers on the loopback kit, from a microphone to the other peers' playback.</summary>
public class VoiceLoopbackTests
{
    [Fact]
    public void Alices_tone_reaches_bob_and_carol_who_play_it_she_plays_none_of_her_own_and_voice_off_drops_it()
    {
        // bob hosts and speaks too, alice and carol join; carol has no microphone
        using var s = new VoiceSession(["bob", "alice", "carol"], [SampleMicrophone.Tone(660f, 0.3f), SampleMicrophone.Tone(440f, 0.3f), null]);
        VoicePeer bob = s["bob"], alice = s["alice"], carol = s["carol"];
        int aliceId = alice.Recorder.NetworkId, bobId = bob.Recorder.NetworkId;
        Assert.NotEqual(aliceId, bobId);

        s.Until(() => bob.PlaybackOf(aliceId)?.numPacketsAddedToClipData > 64 && carol.PlaybackOf(aliceId)?.numPacketsAddedToClipData > 64
            && alice.PlaybackOf(bobId)?.numPacketsAddedToClipData > 64, 400, "both voices play on the others' peers");
        foreach (var (listener, speaker) in new[] { (bob, aliceId), (carol, aliceId), (alice, bobId), (carol, bobId) })
        {
            var p = listener.PlaybackOf(speaker)!;
            Assert.True(p.playbackAudioSrc!.IsPlaying, $"{listener.Name} plays {speaker}");
            Assert.False(p.boltEntity!.HasControl);
            // the tone, A-law coded and back: a peak near its 0.3
            Assert.InRange(p.playbackAudioSrc.Clip!.Samples!.Max(), 0.27f, 0.31f);
        }

        // nobody plays their own voice: their peer controls their playback
        foreach (var (speaker, id) in new[] { (alice, aliceId), (bob, bobId) })
        {
            var own = speaker.PlaybackOf(id)!;
            Assert.True(own.boltEntity!.HasControl);
            Assert.Empty(own.playbackQueue);
            Assert.Equal(0, own.playbackAudioSrc!.PlayCount);
        }

        // the host holds one playback a speaker, each controlled by the speaker's peer, however long they talk
        s.Step(150);
        Assert.Equal(2, bob.PlaybackEntities);
        Assert.True(bob.PlaybackOf(aliceId)!.boltEntity!.IsControlledBy(s.ConnectionOf(alice)));
        Assert.True(bob.PlaybackOf(bobId)!.boltEntity!.HasControl);
        Assert.All(s.All, p => Assert.Equal(2, p.PlaybackEntities));
        Assert.Single(s.Peers.Log.Lines, l => l.Text.Contains("no microphone", StringComparison.Ordinal));

        // carol turns voice chat off: what reaches her is dropped and her playback of alice runs out; bob's goes on
        carol.Mgr.vChatEnabled = false;
        carol.Recorder.vChatEnabled = false;
        var carolsAlice = carol.PlaybackOf(aliceId)!;
        s.Until(() => !carolsAlice.playbackAudioSrc!.IsPlaying, 100, "carol's playback runs out");
        int bobsWritten = bob.PlaybackOf(aliceId)!.numPacketsAddedToClipData;
        s.Step(60);
        Assert.False(carolsAlice.playbackAudioSrc!.IsPlaying);
        Assert.Empty(carolsAlice.playbackQueue);
        Assert.Equal(0, carolsAlice.numPacketsAddedToClipData);
        Assert.True(bob.PlaybackOf(aliceId)!.numPacketsAddedToClipData > bobsWritten);

        // half a minute of talk: alice cuts 33 chunks a second and bob's clip plays 32, so the writer
        // gains on the play head; it is held back a safe distance, dropping a chunk now and then
        var bobsAlice = bob.PlaybackOf(aliceId)!;
        int startedAt = bobsAlice.playbackAudioSrc!.PlayCount;
        for (int second = 0; second < 30; second++)
        {
            s.Step(50);
            Assert.InRange(bobsAlice.UnplayedPackets, 1, VChatPlayback.maxPacketsInAudioClipData - VChatPlayback.safePacketDistance);
        }
        Assert.Equal(startedAt, bobsAlice.playbackAudioSrc.PlayCount);
        Assert.InRange(bobsAlice.droppedPackets, 5, 30);
        Assert.DoesNotContain(s.Peers.Log.Lines.Concat(s.Peers.NetLog.Lines), l => l.Level >= LogLevel.Warning);
    }
}
