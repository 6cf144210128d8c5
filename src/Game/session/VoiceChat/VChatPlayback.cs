using RingCircuit.Game.NetSchema;
using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;

namespace VoiceChat;

/// <summary>
/// One speaker's voice on this peer (the component of the <c>VChatPlayer</c> entity): decodes the
/// speaker's chunks, queues them, and once more than ten wait plays them through a looping
/// one-second clip of 32 slots, writing each chunk into the slot after the last while the clip plays.
/// The speaker's own peer controls the entity and plays nothing.
/// </summary>
public class VChatPlayback : Bolt.EntityEventListener<IVChatBoltEntity>
{
    public const int maxPacketsInAudioClipData = 32;
    public const int minPacketsToStartPlayback = 10;
    public const int samplesPerPacket = 128;
    public const float timePerPacket = 0.03125f;
    /// <summary>
    /// Chunks the writer stays behind the play head, going round the clip. The recorder cuts 33 chunks
    /// a second from its microphone and the clip plays 32, so the written part grows by one a second;
    /// held to this distance, the oldest waiting chunk is dropped rather than written over the sound
    /// about to play (and over what the output has read ahead of it).
    /// </summary>
    public const int safePacketDistance = 4;

    [NotCopied] public int networkId = -1;
    [NotCopied] public NetEntity? boltEntity;
    public AudioSource? playbackAudioSrc;
    [NotCopied] public VChatMgr? vChatMgr;
    public readonly Queue<float[]> playbackQueue = new();
    public readonly ArrayPool<float> chatDataPool = new(samplesPerPacket);
    public int targetFrequency = 4096;
    [NotCopied] public int currentClipPacketWriteIndex;
    [NotCopied] public int numPacketsAddedToClipData;
    [NotCopied] public float totalPlaybackTime;
    public readonly float[] clipData = new float[maxPacketsInAudioClipData * samplesPerPacket];
    /// <summary>Chunks dropped so the writer keeps its distance behind the play head.</summary>
    [NotCopied] public int droppedPackets;

    public override void Attached()
    {
        vChatMgr = World.FindFirst<VChatMgr>();
        networkId = (AttachToken as VChatToken)?.networkId ?? -1;
        boltEntity = KitEntity;
        if (vChatMgr != null && !vChatMgr.knownPlayers.Exists(p => ReferenceEquals(p, this))) vChatMgr.knownPlayers.Add(this);
    }

    protected override void Start() => SetupPlayback();

    public void SetupPlayback()
    {
        if (playbackAudioSrc == null) return;
        playbackAudioSrc.Loop = true;
        playbackAudioSrc.Clip = AudioClip.CreateWritable("VoiceChat", targetFrequency, targetFrequency);
    }

    public void HandleChatTransfer(VChatTransfer evnt)
    {
        if (evnt.NetworkId != networkId || boltEntity is not { IsAttached: true } e || e.HasControl) return;
        var payload = evnt.BinaryData;
        if (payload == null || payload.Length != samplesPerPacket) return;
        var chunk = chatDataPool.Get();
        Helpers.MapArray(payload, chunk, Helpers.ALawDecode);
        playbackQueue.Enqueue(chunk);
    }

    protected override void FrameUpdate() => UpdatePlayback();

    public void UpdatePlayback()
    {
        if (networkId <= 0)
        {
            var entity = boltEntity ?? KitEntity;
            if (entity?.State is IVChatBoltEntity state) networkId = state.NetworkId;
            if (networkId <= 0) return;
        }
        var src = playbackAudioSrc;
        if (src == null || src.Clip == null) return;
        // the clip plays in real time, whatever the game's time scale
        float dt = World.Time.UnscaledDeltaTime;
        if (src.IsPlaying && totalPlaybackTime >= numPacketsAddedToClipData * timePerPacket - dt)
        {
            src.Stop();
            currentClipPacketWriteIndex = 0;
            numPacketsAddedToClipData = 0;
            totalPlaybackTime = 0f;
            // the output reads a little ahead: the next start must not find this talk's end there
            Array.Clear(clipData);
        }
        if (!src.IsPlaying && playbackQueue.Count > minPacketsToStartPlayback)
        {
            DumpPlaybackQueueIntoClipData();
            src.Play();
        }
        if (src.IsPlaying)
        {
            DumpPlaybackQueueIntoClipData();
            totalPlaybackTime += dt;
        }
    }

    /// <summary>Chunks written into the clip and not yet played.</summary>
    public int UnplayedPackets => numPacketsAddedToClipData - (int)(totalPlaybackTime / timePerPacket);

    public void DumpPlaybackQueueIntoClipData()
    {
        // room up to the safe distance behind the play head; a longer queue (a hitch, a burst)
        // loses its oldest chunks rather than writing over itself
        int room = Math.Max(0, maxPacketsInAudioClipData - safePacketDistance - UnplayedPackets);
        while (playbackQueue.Count > room)
        {
            chatDataPool.Return(playbackQueue.Dequeue());
            droppedPackets++;
        }
        while (playbackQueue.Count > 0)
        {
            var chunk = playbackQueue.Dequeue();
            Array.Copy(chunk, 0, clipData, currentClipPacketWriteIndex * samplesPerPacket, samplesPerPacket);
            chatDataPool.Return(chunk);
            currentClipPacketWriteIndex = Helpers.mod(currentClipPacketWriteIndex + 1, maxPacketsInAudioClipData);
            numPacketsAddedToClipData++;
        }
        playbackAudioSrc?.Clip?.SetData(clipData, 0);
    }
}
