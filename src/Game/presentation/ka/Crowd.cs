using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;

namespace ka;

/// <summary>
/// The arena's crowd. Every hit and match event excites it: the energy rises, a random cheer plays
/// on the next of a ring of sources (louder the more excited the crowd), and the looping crowd
/// sound swells between its normal and peak volume while the energy falls off again.
/// Missing clips leave it silent; the energy still follows the match.
/// </summary>
public class Crowd : Component
{
    public MsgSys? msgSys;
    [NotCopied] public MsgProc msgProc = new("Crowd");
    [NotCopied] public float crowdEnergyLevel;
    [NotCopied] public SmoothFloat crowdVolumeSmooth = new() { smoothingFactor = 20f };
    public float energyPerHit = 0.2f;
    public float minVolumeForHit = 0.5f;
    public AudioSource? crowdLoopSource;
    public float normalCrowdVolume = 0.2f;
    public float peekCrowdVolume = 0.7f;
    public float crowdVolumeMultiplier = 1f;
    public float crowdFalloffRate = 0.05f;
    public List<AudioSource> audioSources = new();
    public List<AudioClip> crowdReactions = new();
    [NotCopied] public CircleBuffer<AudioSource> audioCircleBuffer = new();

    protected override void OnCreated()
    {
        audioCircleBuffer.Init(audioSources);
        if (msgSys != null) msgProc.Register(msgSys);
        foreach (var evnt in new[] { "SomebodyHit", "MatchIsStarting", "RoundIsOver", "MatchIsOver" })
            msgProc.ListenFor(evnt, (ref object? _) => { DiscHit(); return true; });
    }

    protected override void OnDestroyed() => msgProc.Dispose();

    protected override void Start()
    {
        // the loop runs for the whole scene; only its volume follows the match
        if (crowdLoopSource != null && crowdLoopSource.Clip != null && !crowdLoopSource.IsPlaying)
        {
            crowdLoopSource.Loop = true;
            crowdLoopSource.Play();
        }
    }

    public void DiscHit()
    {
        crowdEnergyLevel += energyPerHit;
        // a ring without sources has nothing to cheer on
        if (audioSources.Count == 0) return;
        var source = audioCircleBuffer.GetNext();
        if (source == null) return;
        source.Clip = crowdReactions.Count > 0 ? crowdReactions[World.Random.Range(0, crowdReactions.Count)] : null;
        source.Volume = MathF.Min(minVolumeForHit + crowdEnergyLevel, 1f) * crowdVolumeMultiplier;
        source.Play();
    }

    public void MatchEvent() => DiscHit();

    /// <summary>The loop's volume before the player's option: normal at no energy, peak at 1 and above.</summary>
    public float TargetLoopVolume() => normalCrowdVolume + (peekCrowdVolume - normalCrowdVolume) * MathF.Min(crowdEnergyLevel, 1f);

    protected override void FrameUpdate()
    {
        float dt = World.Time.DeltaTime;
        crowdEnergyLevel = MathF.Max(0f, crowdEnergyLevel - dt * crowdFalloffRate);
        float smooth = crowdVolumeSmooth.Update(TargetLoopVolume(), dt);
        if (crowdLoopSource != null) crowdLoopSource.Volume = smooth * crowdVolumeMultiplier;
    }
}
