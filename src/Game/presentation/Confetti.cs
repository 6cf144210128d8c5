/*
 * Two timers drive each burst: Play starts delayTimer, whose end runs Burst, and Burst emits
 * particles, plays the sound and starts replayTimer, whose end calls Play again. The loop repeats
 * until Stop kills both timers. FrameUpdate ticks them, so the loop advances only while the
 * component gets frame updates.
 */
using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Presentation;

/// <summary>One confetti burst with its own delay, replay loop and sound.</summary>
public class Confetti : Component, ITeamColorable
{
    [NotCopied] public ParticleSystem? particles;
    public AudioSource? audioSrc;
    public CurveTimer delayTimer = new();
    public CurveTimer replayTimer = new();

    /// <summary>Grey for a round without winners.</summary>
    public static readonly Color NoTeamColor = new(0.5f, 0.5f, 0.5f, 1f);

    protected override void Start() => Setup();

    /// <summary>Takes the particle system and wires the timers; safe to run again.</summary>
    public void Setup()
    {
        particles = GetComponent<ParticleSystem>();
        delayTimer.Set(null, Burst);
        replayTimer.Set(null, Play);
    }

    public void Play(List<TeamCompetitors>? teams)
    {
        // Only the first team in the list gives the colour; a null or empty list leads to grey.
        var team = teams is { Count: > 0 } ? teams[0].teamColorDef : null;
        ApplyTeamColor(team);
        Play();
    }

    public void Play()
    {
        if (delayTimer.doneFunc == null) Setup(); // played before its first frame
        delayTimer.Start();
    }

    public virtual bool ApplyTeamColor(TeamColorDef? team)
    {
        if (particles == null) particles = GetComponent<ParticleSystem>();
        if (particles == null) return true;
        // Picked anew on each call, while replays use the parameterless Play and so keep the
        // colour.
        particles.StartColor = team == null ? NoTeamColor : ka.Helpers.RandomPick(team.discColor, team.uniformColor);
        return true;
    }

    private void Burst()
    {
        particles?.Play();
        PlaySound();
        Replay();
    }

    public void Replay()
    {
        // Play runs the delay again, so a pick of 3 with a delay of 1.5 puts 4.5 seconds between
        // bursts.
        replayTimer.duration = Rng.Range(2f, 4f);
        replayTimer.Start();
    }

    public void PlaySound()
    {
        if (audioSrc == null) return;
        audioSrc.Volume = Rng.Range(0.7f, 1f);
        audioSrc.Stop();
        audioSrc.Play();
    }

    public void Stop()
    {
        delayTimer.Kill();
        replayTimer.Kill();
    }

    protected override void FrameUpdate()
    {
        delayTimer.Update(Time.DeltaTime);
        replayTimer.Update(Time.DeltaTime);
    }
}
