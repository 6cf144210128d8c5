using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Content;

/// <summary>
/// The voice chat's scene data: the scene-persistent voice-chat object (manager and recorder, made
/// once per run in the boot scene) and the playback entity's template (id <see cref="BoltPrefabs.VChatPlayer"/>).
/// </summary>
public static class VoiceChatContent
{
    public const string ObjectName = "VoiceChat";

    /// <summary>The manager and the recorder on one object kept across scene loads.</summary>
    public static VoiceChat.VChatMgr Build(GameWorld world)
    {
        var obj = world.CreateObject(ObjectName);
        obj.KeepAcrossLoads();
        var mgr = obj.AddComponent<VoiceChat.VChatMgr>();
        var recorder = obj.AddComponent<VoiceChat.VChatRecorder>();
        recorder.autoDetectSpeaking = true;
        // headphones plugged in or out are noticed within a second
        recorder.checkMicPresentTimer.duration = 1f;
        return mgr;
    }

    /// <summary>A speaker's playback: a flat (not placed in the arena) looping source at full volume.</summary>
    public static SceneObject BuildPlayer(GameWorld world)
    {
        var root = world.CreateTemplate("VChatPlayer");
        var src = root.AddComponent<AudioSource>();
        src.Volume = 1f;
        var playback = root.AddComponent<VoiceChat.VChatPlayback>();
        playback.playbackAudioSrc = src;
        return root;
    }
}
