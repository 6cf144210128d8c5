/*
 * Each clip is synthesised when its property is first read, then kept in a static Lazy, so later
 * reads from any world return the same instance and a change made to it reaches every user.
 */
using RingCircuit.Platform.Audio;

namespace RingCircuit.Game.Content;

/// <summary>The game's synthesised effects, made once per run and shared by every object that plays them.</summary>
public static class EffectSounds
{
    /// <summary>
    /// Lazy also keeps a failure: if the synthesis throws, later reads rethrow that exception
    /// without trying again.
    /// </summary>
    private static readonly Lazy<AudioClip> hum = new(() => SoundSynth.Hum());
    private static readonly Lazy<AudioClip> bounce = new(SoundSynth.Bounce);
    private static readonly Lazy<AudioClip> throwDisc = new(SoundSynth.Throw);
    private static readonly Lazy<AudioClip> discReady = new(SoundSynth.DiscReady);
    private static readonly Lazy<AudioClip> recall = new(SoundSynth.Recall);
    private static readonly Lazy<AudioClip> hit = new(SoundSynth.Hit);

    public static AudioClip Hum => hum.Value;
    public static AudioClip Bounce => bounce.Value;
    public static AudioClip Throw => throwDisc.Value;
    public static AudioClip DiscReady => discReady.Value;
    public static AudioClip Recall => recall.Value;
    public static AudioClip Hit => hit.Value;
}
