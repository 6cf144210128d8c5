using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Presentation;

/// <summary>One named audio source of a sound manager.</summary>
[Serializable]
public class SoundPair
{
    public string name = "";
    public AudioSource? audio;
}

/// <summary>Plays whole audio sources by name.</summary>
public class SoundMgr : Component
{
    public bool updateDictionary;
    public SoundPair[] soundPairs = Array.Empty<SoundPair>();
    [NotCopied] public Dictionary<string, AudioSource?> soundPairDict = new();

    protected override void Start() => Refresh();

    protected override void FrameUpdate()
    {
        if (!updateDictionary) return;
        Refresh();
        // served once: rebuilding every frame would only redo the same work
        updateDictionary = false;
    }

    private void Refresh()
    {
        soundPairDict.Clear();
        foreach (var pair in soundPairs)
            if (!soundPairDict.TryAdd(pair.name, pair.audio))
                ka.D.AssertPrint1(false, "SoundMgr: sound {0} is named twice", pair.name);
    }

    /// <summary>Plays the source of that name; an unknown name is reported and plays nothing.</summary>
    public void PlaySound(string name)
    {
        if (soundPairDict.TryGetValue(name, out var source)) source?.Play();
        else ka.D.AssertPrint1(false, "SoundMgr: no sound named {0}", name);
    }
}
