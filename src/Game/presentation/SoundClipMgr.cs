using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Presentation;

/// <summary>One named clip of a sound-clip manager.</summary>
[Serializable]
public class SoundClipPair
{
    public string name = "";
    public AudioClip? audio;
}

/// <summary>One named pack of clips; playing its name picks one of them at random.</summary>
[Serializable]
public class SoundClipPack
{
    public string name = "";
    public List<AudioClip> audio = new();
}

/// <summary>
/// The sound-clip player on a body, disc or holster: plays its clips by name on its audio source.
/// A name is a single clip or a pack of which one is picked at random; a second set of names
/// serves a body that speaks with the other voice.
/// </summary>
public class SoundClipMgr : Component
{
    /// <summary>A request to rebuild the lookups from the arrays, served in the next frame.</summary>
    public bool updateDictionary;
    /// <summary>When set, asking for the clip that is playing starts it again; otherwise it plays on.</summary>
    public bool allowPreEmpting;
    public bool usingAlternateSounds;
    public AudioSource? audioSource;
    public SoundClipPair[] soundPairs = Array.Empty<SoundClipPair>();
    public SoundClipPair[] alternateSoundPairs = Array.Empty<SoundClipPair>();
    public List<SoundClipPack> randomizedSounds = new();
    public List<SoundClipPack> randomizedSounds2 = new();
    [NotCopied] public Dictionary<string, AudioClip?> soundPairDict = new();
    [NotCopied] public Dictionary<string, List<AudioClip>> soundPackDict = new();

    /// <summary>The older name of <see cref="allowPreEmpting"/>.</summary>
    public bool preempt { get => allowPreEmpting; set => allowPreEmpting = value; }

    protected override void OnCreated()
    {
        audioSource ??= GetComponent<AudioSource>();
        // built now as well as at start, so a sound asked for before the first frame is found
        RefreshSoundDict(usingAlternateSounds);
    }

    protected override void Start()
    {
        audioSource ??= GetComponent<AudioSource>();
        RefreshSoundDict(usingAlternateSounds);
    }

    protected override void FrameUpdate()
    {
        if (!updateDictionary) return;
        RefreshSoundDict(usingAlternateSounds);
        updateDictionary = false;
    }

    public bool isPlaying() => audioSource != null && audioSource.IsPlaying;

    /// <summary>
    /// Plays the named clip from its start: a single clip before a pack of the same name. An unknown
    /// name, or the same clip still playing without pre-empting, does nothing.
    /// </summary>
    public void PlaySound(string name)
    {
        if (audioSource == null) return;
        AudioClip? clip;
        if (soundPairDict.TryGetValue(name, out var single)) clip = single;
        else if (soundPackDict.TryGetValue(name, out var pack) && pack.Count > 0) clip = pack[World.Random.Range(0, pack.Count)];
        else return;
        // a pair with no clip set would only stop what plays
        if (clip == null) return;
        if (!allowPreEmpting && ReferenceEquals(audioSource.Clip, clip) && audioSource.IsPlaying) return;
        audioSource.Clip = clip;
        audioSource.Play();
    }

    public void UseAlternateSoundPairs()
    {
        usingAlternateSounds = true;
        RefreshSoundDict(true);
    }

    public void RefreshSoundDict(bool useAlternateSounds)
    {
        if (useAlternateSounds) RefreshSoundDict(alternateSoundPairs, randomizedSounds2);
        else RefreshSoundDict(soundPairs, randomizedSounds);
    }

    /// <summary>
    /// Rebuilds both lookups. A name given twice keeps its first entry and is reported, rather
    /// than stopping the rebuild half way.
    /// </summary>
    public void RefreshSoundDict(SoundClipPair[] newSoundPairs, List<SoundClipPack> newRandomizedSounds)
    {
        soundPairDict.Clear();
        soundPackDict.Clear();
        foreach (var pair in newSoundPairs)
            if (!soundPairDict.TryAdd(pair.name, pair.audio))
                ka.D.AssertPrint1(false, "SoundClipMgr: sound {0} is named twice", pair.name);
        foreach (var pack in newRandomizedSounds)
            if (!soundPackDict.TryAdd(pack.name, pack.audio))
                ka.D.AssertPrint1(false, "SoundClipMgr: sound pack {0} is named twice", pack.name);
    }

    /// <summary>Whether the active set holds a clip or pack of this name.</summary>
    public bool HasSound(string name) => soundPairDict.ContainsKey(name) || soundPackDict.ContainsKey(name);

    /// <summary>Adds a single clip to the normal set under a name (content set-up).</summary>
    public void AddClip(string name, AudioClip clip)
    {
        soundPairs = [.. soundPairs, new SoundClipPair { name = name, audio = clip }];
        if (!usingAlternateSounds) RefreshSoundDict(false);
    }

    /// <summary>Adds a pack of clips to the normal set under a name (content set-up).</summary>
    public void AddPack(string name, params AudioClip[] clips)
    {
        randomizedSounds.Add(new SoundClipPack { name = name, audio = new List<AudioClip>(clips) });
        if (!usingAlternateSounds) RefreshSoundDict(false);
    }
}
