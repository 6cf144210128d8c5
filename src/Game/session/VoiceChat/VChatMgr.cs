using RingCircuit.Game.NetSchema;
using RingCircuit.Game.Session;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;

namespace VoiceChat;

/// <summary>
/// Where every received voice chunk ends (the network controller hands them here). On the host it
/// makes one playback entity per speaker, controlled by the speaker's own peer so that peer does not
/// hear itself; on every peer it offers each chunk to the playbacks attached here.
/// </summary>
public class VChatMgr : Component
{
    [NotCopied] public List<VChatPlayback> knownPlayers = new();
    /// <summary>Voice chat is on (the option, and not in party play); the menu sets it.</summary>
    [NotCopied] public bool vChatEnabled = true;
    [NotCopied] public NetControl? netControl;

    /// <summary>The host's playbacks whose speaker's connection spoke with a second id, told of once each.</summary>
    private readonly HashSet<VChatPlayback> secondIdTold = new(ReferenceEqualityComparer.Instance);

    protected override void OnCreated() => ka.Helpers.EnsureOnlyOneGameObjExists(this);

    protected override void FrameUpdate()
    {
        if (netControl == null)
        {
            netControl = World.FindFirst<NetControl>();
            if (netControl != null) netControl.vChatMgr = this;
        }
        knownPlayers.RemoveAll(p => p == null);
        secondIdTold.RemoveWhere(p => p == null);
        DropPlaybacksOfDepartedSpeakers();
    }

    public void OnEvent(VChatTransfer evnt)
    {
        if (!vChatEnabled) return;
        int size = evnt.BinaryData?.Length ?? 0;
        if (size != VChatRecorder.AUDIO_BUFFER_SIZE)
        {
            Log.Warning($"[VChatMgr] dropped a voice chunk of {size} bytes from {Sender(evnt)}: a chunk is {VChatRecorder.AUDIO_BUFFER_SIZE}");
            return;
        }
        if (evnt.NetworkId < VChatRecorder.MinNetworkId || evnt.NetworkId > VChatRecorder.MaxNetworkId)
        {
            Log.Warning($"[VChatMgr] dropped a voice chunk from {Sender(evnt)}: speaker id {evnt.NetworkId} is outside {VChatRecorder.MinNetworkId} to {VChatRecorder.MaxNetworkId}");
            return;
        }
        var kit = NetRuntime.Of(World);
        if (kit is { IsRunning: true, IsServer: true } && !Knows(evnt.NetworkId) && !SpawnPlayback(kit, evnt)) return;
        foreach (var p in knownPlayers)
            if (p != null) p.HandleChatTransfer(evnt);
    }

    private bool Knows(int networkId)
    {
        foreach (var p in knownPlayers)
            if (p != null && p.networkId == networkId) return true;
        return false;
    }

    /// <summary>
    /// The host's playback for a new speaker, controlled by the peer that raised the chunk. A peer has
    /// one voice: a peer that already has a playback is not given another (a flood of new ids would
    /// otherwise make an entity for each), and its chunk is dropped.
    /// </summary>
    private bool SpawnPlayback(NetRuntime kit, VChatTransfer evnt)
    {
        var from = evnt.IsFromLocal ? null : evnt.RaisedBy;
        foreach (var p in knownPlayers)
        {
            if (p == null || p.boltEntity is not { IsAttached: true } e || !e.IsControlledBy(from)) continue;
            if (secondIdTold.Add(p))
                Log.Warning($"[VChatMgr] {Sender(evnt)} speaks as {p.networkId} and now as {evnt.NetworkId}; its chunks of other ids are dropped");
            return false;
        }
        var entity = kit.Instantiate(BoltPrefabs.VChatPlayer, new VChatToken { networkId = evnt.NetworkId });
        if (entity == null) return false;
        if (from == null) entity.TakeControl();
        else entity.AssignControl(from);
        return true;
    }

    /// <summary>On the host: a playback nobody controls any more belongs to a peer that left; it goes, so its seat is free again.</summary>
    private void DropPlaybacksOfDepartedSpeakers()
    {
        var kit = NetRuntime.Of(World);
        if (kit is not { IsRunning: true, IsServer: true }) return;
        foreach (var p in knownPlayers)
            if (p.boltEntity is { IsAttached: true, IsControlled: false } e) e.Destroy();
    }

    private static string Sender(VChatTransfer evnt) => evnt.IsFromLocal ? "this peer" : $"connection {evnt.RaisedBy?.ConnectionId}";
}
