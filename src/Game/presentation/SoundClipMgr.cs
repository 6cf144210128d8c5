using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;

/// <summary>One named clip of a sound-clip manager.</summary>
[Serializable]
public class SoundClipPair
{
    public string name = "";
    public AudioClip? clip;
}

/// <summary>One named pack of clips; playing its name picks one of them at random.</summary>
[Serializable]
public class SoundClipPack
{
    public string name = "";
    public List<AudioClip> clips = new();
}

/// <summary>
/// The sound-clip player on a body or disc: plays its clips by name on its audio source.
/// </summary>
public partial class SoundClipMgr : Component
{
    public AudioSource? audioSource;
    public List<SoundClipPair> soundClips = new();
    public List<SoundClipPack> soundClipPacks = new();
    /// <summary>When set, asking for the clip that is playing starts it again; otherwise it plays on.</summary>
    public bool preempt;

    protected override void OnCreated()
    {
        audioSource ??= GetComponent<AudioSource>();
    }

    /// <summary>Plays the named clip from its start; an unknown name, or the same clip still playing without pre-empting, does nothing.</summary>
    public void PlaySound(string name)
    {
        if (audioSource == null) return;
        var clip = FindClip(name);
        if (clip == null) return;
        if (!preempt && audioSource.IsPlaying && ReferenceEquals(audioSource.Clip, clip)) return;
        audioSource.Clip = clip;
        audioSource.Play();
    }

    public bool isPlaying() => audioSource != null && audioSource.IsPlaying;

    /// <summary>Whether the manager holds a clip or pack of this name.</summary>
    public bool HasSound(string name) => FindClip(name, pick: false) != null;

    private AudioClip? FindClip(string name, bool pick = true)
    {
        foreach (var p in soundClips)
            if (p.name == name && p.clip != null) return p.clip;
        foreach (var pack in soundClipPacks)
        {
            if (pack.name != name || pack.clips.Count == 0) continue;
            return pick ? pack.clips[World.Random.Range(0, pack.clips.Count)] : pack.clips[0];
        }
        return null;
    }

    /// <summary>Adds a single clip under a name (content set-up).</summary>
    public void AddClip(string name, AudioClip clip) => soundClips.Add(new SoundClipPair { name = name, clip = clip });
}
