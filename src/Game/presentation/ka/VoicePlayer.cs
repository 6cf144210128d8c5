using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;

namespace ka;

/// <summary>One piece of a recording; only a recording's first piece is played.</summary>
[Serializable]
public class AudioChunk
{
    public AudioClip? audioClip;
    public float delayTime;
}

/// <summary>One recording of a voice line.</summary>
[Serializable]
public class VoiceClip
{
    public int currentChunkIndex;
    public List<AudioChunk> audioChunkList = new();

    public AudioChunk? GetFirstChunk() => audioChunkList.Count > 0 ? audioChunkList[0] : null;

    /// <summary>The chunk at the index, advancing it; past the end none once, and the index starts over.</summary>
    public AudioChunk? GetNextChunk()
    {
        if (currentChunkIndex >= audioChunkList.Count)
        {
            currentChunkIndex = 0;
            return null;
        }
        return audioChunkList[currentChunkIndex++];
    }
}

/// <summary>A named voice line: alternative recordings, one picked at random each time it plays.</summary>
[Serializable]
public class VoiceStream
{
    public string name = "Unset";
    public int currentClipIndex;
    public List<VoiceClip> voiceClipList = new();

    /// <summary>A random recording; none (reported) when the line has no recordings.</summary>
    public VoiceClip? GetVoiceClip()
    {
        if (voiceClipList.Count == 0)
        {
            D.AssertPrint1(false, "EMPTY VOICE STREAM: {0}", name);
            return null;
        }
        int i = GameWorld.HasCurrent ? GameWorld.Current.Random.Range(0, voiceClipList.Count) : 0;
        return voiceClipList[i];
    }

    /// <summary>A line of one recording per clip given (content set-up).</summary>
    public static VoiceStream Of(string name, params AudioClip[] recordings)
    {
        var stream = new VoiceStream { name = name };
        foreach (var clip in recordings)
            stream.voiceClipList.Add(new VoiceClip { audioChunkList = { new AudioChunk { audioClip = clip } } });
        return stream;
    }
}

/// <summary>Plays voice lines on one audio source, cutting in or waiting in a queue behind the one that plays.</summary>
public class VoicePlayer : Component
{
    public enum PlayMode { Interrupt = 0, Queue = 1 }

    public AudioSource? audioSource;
    /// <summary>Lines waiting for the source, first to play first.</summary>
    [NotCopied] public List<VoiceStream> voiceStreamList = new();

    protected override void OnCreated() => audioSource ??= GetComponent<AudioSource>();

    public void Play(VoiceStream voiceStream, PlayMode playMode)
    {
        // a queued line also waits behind lines already queued, even in the frame the source went quiet
        if (playMode == PlayMode.Queue && (IsBusy || voiceStreamList.Count > 0))
        {
            voiceStreamList.Add(voiceStream);
            return;
        }
        StartNow(voiceStream);
    }

    private bool IsBusy => audioSource != null && audioSource.IsPlaying;

    /// <summary>
    /// Cuts in with a recording of the line. A line without a playable recording plays nothing
    /// and leaves what plays alone, rather than silencing it.
    /// </summary>
    private void StartNow(VoiceStream voiceStream)
    {
        if (audioSource == null) return;
        var clip = voiceStream.GetVoiceClip()?.GetFirstChunk()?.audioClip;
        if (clip == null) return;
        audioSource.Clip = clip;
        audioSource.Play();
    }

    protected override void FrameUpdate()
    {
        if (IsBusy || voiceStreamList.Count == 0) return;
        var next = voiceStreamList[0];
        voiceStreamList.RemoveAt(0);
        StartNow(next);
    }
}
