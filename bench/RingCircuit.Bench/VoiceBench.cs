/*
 * Measures what voice chat costs in time and bytes, all in one process. Run builds three peers,
 * each with its own world, joins them over a shared loopback network and waits until bob hears
 * alice. It then switches the voice components' own updates off, and Measure calls them by hand
 * after each step, so that the timestamps enclose just those calls. Measure relies on that
 * hand-over, and its traffic and drop figures are differences of running counters.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;
using RingCircuit.Platform.Net.Transport;
using RingCircuit.Platform.Vr;
using VoiceChat;

namespace RingCircuit.Bench;

/// <summary>
/// Voice chat between a host (bob, listening), a speaking client (alice, a 440 Hz tone at 44100 Hz)
/// and a second client (carol, listening) on the loopback kit, 50 frames a second: the recorder's
/// and one playback's cost per second of audio, and the bytes a second the speaker sends and the
/// host passes on to each listener. Alice's recorder and bob's playback of her are driven here, each
/// call timed, with the chunks the kit delivers to bob.
/// </summary>
internal static class VoiceBench
{
    private const float Frame = 0.02f;

    /// <summary>Keeps the voice chunks that reach a peer.</summary>
    private sealed class ChunkTap : Bolt.GlobalEventListener
    {
        public readonly List<VChatTransfer> Heard = new();
        public override void OnEvent(VChatTransfer evnt) => Heard.Add(evnt);
    }

    private sealed class Peer
    {
        public readonly GameWorld World;
        public readonly NetRuntime Kit;
        public readonly VChatMgr Mgr;
        public readonly VChatRecorder Recorder;

        public Peer(GameWorld world, LoopbackNetwork network, SampleMicrophone? mic)
        {
            World = world;
            // The world stays current until the constructor returns, so everything below is built
            // with this peer's world as the current one.
            using var _ = world.MakeCurrent();
            VrRuntime.Install(world);
            if (mic != null) Microphone.Install(world, mic);
            Kit = GameKit.Attach(world, new NetRuntimeSettings { TransportFactory = s => network.CreatePeer(s) }, GameKit.Listeners.Events);
            world.CreateObject("NetControl").AddComponent<NetControl>();
            Mgr = VoiceChatContent.Build(world);
            Recorder = Mgr.GetComponent<VChatRecorder>()!;
        }
    }

    public static void Run()
    {
        // The runner's own world is bob's and the other two are added to it, so one Step or
        // StepUntil moves host and clients together.
        var runner = new HeadlessRunner(seed: 1, frameDelta: Frame);
        var network = new LoopbackNetwork();
        var mic = SampleMicrophone.Tone(440f, 0.3f);
        var bob = new Peer(runner.World, network, null);
        var alice = new Peer(runner.AddWorld("alice"), network, mic);
        var carol = new Peer(runner.AddWorld("carol"), network, null);
        const int port = 7470;
        bob.Kit.StartServer(port);
        foreach (var c in new[] { alice, carol })
        {
            c.Kit.StartClient(0);
            c.Kit.Connect(new IPEndPoint(IPAddress.Loopback, port));
        }
        if (!runner.StepUntil(() => bob.Kit.Connections.Count == 2 && alice.Kit.IsConnected && carol.Kit.IsConnected, 500))
        {
            Console.WriteLine("voice: the clients did not connect");
            return;
        }
        int aliceId = alice.Recorder.NetworkId;
        // A connection alone is not enough: the bench needs bob's playback object for alice, and
        // waits until it is sounding.
        if (!runner.StepUntil(() => bob.Mgr.knownPlayers.Any(p => p.networkId == aliceId && p.playbackAudioSrc!.IsPlaying), 500))
        {
            Console.WriteLine("voice: alice's voice did not reach bob");
            return;
        }
        var playback = bob.Mgr.knownPlayers.First(p => p.networkId == aliceId);
        // The inner First finds the link that controls alice's voice entity; the other must be
        // carol's, since the wait above made sure of exactly two connections.
        var carolLink = bob.Kit.Connections.First(c => c != bob.Kit.Connections.First(k => playback.boltEntity!.IsControlledBy(k)));

        // from here the bench drives alice's recorder and bob's playback of her, with what reaches bob
        ChunkTap tap;
        using (bob.World.MakeCurrent()) tap = bob.World.CreateObject("tap").AddComponent<ChunkTap>();
        // Measure makes these calls itself from here on; left on, the components would handle the
        // same audio a second time and spoil the timings.
        bob.Mgr.vChatEnabled = false;
        alice.Recorder.Enabled = false;
        playback.Enabled = false;

        Measure(runner, alice, bob, playback, tap, carolLink, seconds: 5, out _); // warm-up
        var talking = Measure(runner, alice, bob, playback, tap, carolLink, seconds: 60, out int dropped);
        // The 2 s run after muting is thrown away, so the tail of the tone does not count as
        // silence.
        mic.Gain = 0f;
        Measure(runner, alice, bob, playback, tap, carolLink, seconds: 2, out _);
        var silent = Measure(runner, alice, bob, playback, tap, carolLink, seconds: 30, out _);

        string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
        Console.WriteLine(F($"voice: 44100 Hz microphone, {alice.Recorder.recordSampleSize}-sample chunks sent as 128 A-law bytes, {Frame * 1000:F0} ms frames"));
        Console.WriteLine(F($"voice: recorder {talking.Recorder:F1} us per second of audio while talking (every chunk detected and sent), {silent.Recorder:F1} us while silent (detection only)"));
        Console.WriteLine(F($"voice: playback {talking.Playback:F1} us per second of audio (decode, queue, clip writes), {talking.Chunks:F1} chunks a second, {dropped} dropped in 60 s to stay behind the play head"));
        Console.WriteLine(F($"voice: the speaker sends {talking.Sent:F0} bytes/s of kit payload while talking ({talking.Sent * 8 / 1000:F1} kbit/s; the samples are {33 * 128} bytes/s), {silent.Sent:F0} bytes/s while silent"));
        Console.WriteLine(F($"voice: the host passes {talking.Relayed:F0} bytes/s on to each other listener while the speaker talks, {silent.Relayed:F0} bytes/s while silent"));
        foreach (var p in new[] { alice, carol, bob }) p.Kit.Shutdown();
    }

    /// <summary>
    /// Rates per second of game time: Recorder and Playback in microseconds, Sent and Relayed in
    /// bytes, Chunks in voice events.
    /// </summary>
    private readonly record struct Figures(double Recorder, double Playback, double Sent, double Relayed, double Chunks);

    private static Figures Measure(HeadlessRunner runner, Peer alice, Peer bob, VChatPlayback playback, ChunkTap tap,
        NetConnection carolLink, int seconds, out int dropped)
    {
        // 0.02f lies a hair under 0.02, so the division does not fall short before the cast: 60 s
        // gives 3000 frames.
        int frames = (int)(seconds / Frame);
        long recorderTicks = 0, playbackTicks = 0;
        long sent = alice.Kit.BytesSent, relayed = carolLink.BytesSent;
        int dropsBefore = playback.droppedPackets, chunks = 0;
        for (int i = 0; i < frames; i++)
        {
            // The step runs before the first timestamp, so networking and the rest of the frame
            // stay out of the timings; it also fills the tap with the chunks played below.
            runner.Step();
            long t0 = Stopwatch.GetTimestamp();
            using (alice.World.MakeCurrent()) alice.Recorder.UpdateRecording();
            long t1 = Stopwatch.GetTimestamp();
            using (bob.World.MakeCurrent())
            {
                foreach (var chunk in tap.Heard) playback.HandleChatTransfer(chunk);
                playback.UpdatePlayback();
            }
            long t2 = Stopwatch.GetTimestamp();
            chunks += tap.Heard.Count;
            // Counted and emptied after the last timestamp; a chunk left in the list would be
            // played again next frame.
            tap.Heard.Clear();
            recorderTicks += t1 - t0;
            playbackTicks += t2 - t1;
        }
        dropped = playback.droppedPackets - dropsBefore;
        // 1e6 makes the arithmetic double, so no fraction is cut off: at 10,000,000 ticks a
        // second, 600,000 ticks over 60 s are 60,000 us, or 1,000 us per second of audio.
        double us(long ticks) => ticks * 1e6 / Stopwatch.Frequency / seconds;
        return new Figures(us(recorderTicks), us(playbackTicks), (alice.Kit.BytesSent - sent) / (double)seconds,
            (carolLink.BytesSent - relayed) / (double)seconds, chunks / (double)seconds);
    }
}
