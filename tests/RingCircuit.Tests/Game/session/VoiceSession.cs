using RingCircuit.Game.Content;
using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;
using RingCircuit.Platform.Vr;
using VoiceChat;

namespace RingCircuit.Tests.Game.Session;

/// <summary>A session peer with what the boot adds for voice: the VR runtime, a microphone when it has one, the voice-chat object.</summary>
internal sealed class VoicePeer
{
    public readonly SessionPeer Peer;
    public readonly string Name;
    public readonly VChatMgr Mgr;
    public readonly VChatRecorder Recorder;
    public readonly SampleMicrophone? Mic;

    public VoicePeer(SessionPeer peer, string name, SampleMicrophone? mic)
    {
        Peer = peer;
        Name = name;
        Mic = mic;
        var world = peer.World;
        using var _ = world.MakeCurrent();
        VrRuntime.Install(world);
        if (mic != null) Microphone.Install(world, mic);
        world.CreateObject("SocialMgr").AddComponent<ka.SocialMgr>().localUser = new ka.SocialUser(name, name);
        Mgr = VoiceChatContent.Build(world);
        Recorder = Mgr.GetComponent<VChatRecorder>()!;
    }

    public GameWorld World => Peer.World;
    public NetRuntime Kit => Peer.Kit;

    /// <summary>The playbacks this peer has attached, by the speaker id they play.</summary>
    public VChatPlayback? PlaybackOf(int networkId) => Mgr.knownPlayers.FirstOrDefault(p => p != null && p.networkId == networkId);

    public int PlaybackEntities => Kit.Entities.Count(e => e.TemplateId == BoltPrefabs.VChatPlayer);

    public override string ToString() => $"{Name}: " + string.Join(", ", Mgr.knownPlayers.Where(p => p != null).Select(p =>
        $"{p.networkId} {(p.boltEntity?.HasControl == true ? "own" : "other")} queued {p.playbackQueue.Count} written {p.numPacketsAddedToClipData} playing {p.playbackAudioSrc?.IsPlaying}"));
}

/// <summary>
/// A host and clients over the loopback kit, started as the menu starts them (the network controller
/// hosts, the clients join by its end point), each with the voice chat the boot makes.
/// </summary>
internal sealed class VoiceSession : IDisposable
{
    public readonly SessionPeers Peers = new(network: true);
    public readonly VoicePeer Host;
    public readonly List<VoicePeer> Clients = new();

    /// <param name="names">The host's name first, then each client's.</param>
    /// <param name="mics">Each peer's microphone, in the same order; none for a peer without one.</param>
    public VoiceSession(string[] names, SampleMicrophone?[] mics)
    {
        Host = new VoicePeer(Peers.Host, names[0], mics[0]);
        using (Host.World.MakeCurrent())
        {
            Host.Peer.Net.StartMultiPlayer();
            Host.Peer.Net.StartServer();
        }
        Peers.Until(() => Host.Peer.Successes == 1, 10, "the host starts");
        for (int i = 1; i < names.Length; i++)
        {
            var c = new VoicePeer(Peers.AddClient(), names[i], mics[i]);
            using (c.World.MakeCurrent()) c.Peer.Net.StartClient();
            Peers.Until(() => c.Peer.Successes == 1, 10, $"{names[i]} starts");
            using (c.World.MakeCurrent()) c.Peer.Net.ConnectEndPoint(Peers.HostEndPoint);
            Clients.Add(c);
        }
        Peers.Until(() => Clients.All(c => c.Kit.IsConnected) && Host.Kit.Connections.Count == Clients.Count, 300, "the clients connect");
        // every voice manager has found its network controller
        Step(2);
    }

    public IEnumerable<VoicePeer> All => Clients.Prepend(Host);

    public VoicePeer this[string name] => All.Single(p => p.Name == name);

    /// <summary>The host's connection to a client.</summary>
    public INetConnection ConnectionOf(VoicePeer client) => Host.Kit.Connections.Single(c => Equals(c.UserData, client.Name));

    public void Step(int frames = 1) => Peers.Step(frames);

    public void Until(Func<bool> condition, int maxFrames, string what) =>
        Peers.Until(condition, maxFrames, () => what + " (" + string.Join("; ", All) + ")");

    public void Dispose() => Peers.Dispose();
}
