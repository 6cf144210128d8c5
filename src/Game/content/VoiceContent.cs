using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Content;

/// <summary>
/// A body's voice: a sound-clip manager on the body template whose normal set speaks with the
/// first voice and whose alternate set with the second (a body with a voice track other than 0
/// switches to it at attach). The body's clips call its lines by name: "Hurt" as a hit lands,
/// "Die" as it goes down, "Effort" as it kicks.
/// </summary>
public static class VoiceContent
{
    public static readonly string[] Voices = ["a", "b"];

    /// <summary>file line, sound name, recordings</summary>
    public static readonly (string file, string name, int count)[] Lines =
    [
        ("hurt", "Hurt", 3),
        ("die", "Die", 2),
        ("effort", "Effort", 2),
    ];

    public static SoundClipMgr AddToPuppet(GameWorld world, SceneObject puppetTemplate, int voiceTrack)
    {
        var puppet = puppetTemplate.GetComponent<CompetitorPuppet>()!;
        puppet.voiceTrack = voiceTrack;
        var source = puppetTemplate.AddComponent<AudioSource>();
        var voice = puppetTemplate.AddComponent<SoundClipMgr>();
        voice.audioSource = source;
        foreach (var (file, name, count) in Lines)
        {
            voice.randomizedSounds.Add(new SoundClipPack { name = name, audio = [.. SoundAssets.Voice(Voices[0], file, count)] });
            voice.randomizedSounds2.Add(new SoundClipPack { name = name, audio = [.. SoundAssets.Voice(Voices[1], file, count)] });
        }
        voice.RefreshSoundDict(false);
        return voice;
    }
}
