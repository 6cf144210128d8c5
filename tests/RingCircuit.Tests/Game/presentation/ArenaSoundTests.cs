/*
 * Plays a match between a bot and a standing player with no audio output service, and records what
 * the sound sources would be heard playing. The host's AudioSource components keep their clip and
 * play count regardless, and a check made while the match advances samples them until the round
 * result is called.
 */
using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;
using RingCircuit.Tests.Game.Gameplay;

namespace RingCircuit.Tests.Game.Presentation;

public class ArenaSoundTests
{
    [Fact]
    public void A_headless_round_calls_its_lines_and_plays_its_effects_with_no_sound_device()
    {
        using var m = new GamePeers(clients: 0, match: true, frameDelta: 1f / 60f, seed: 8);
        m.AddRecord(ControlType.HostAI, "Bot", 0);
        m.AddRecord(ControlType.HostUser, "Stander", 1);
        m.StartMatch();
        Assert.Null(m.Host.World.GetService<IAudioOutput>());

        var voice = m.Host.World.Find("Announcer")!.GetComponent<AudioSource>()!;
        var effects = m.Host.World.FindAll<AudioSource>().Where(s => !ReferenceEquals(s, voice)).ToList();
        var lines = new List<string>();
        var sounds = new HashSet<string>();
        int voiceStarts = 0;
        m.Until(() =>
        {
            // A changed play count marks a new line, even if the same clip were played twice
            // running.
            if (voice.PlayCount != voiceStarts)
            {
                voiceStarts = voice.PlayCount;
                lines.Add(voice.Clip!.Name);
            }
            // Looked up afresh each time, so sources created during the match are included.
            foreach (var s in m.Host.World.FindAll<AudioSource>())
                if (s.IsPlaying && !ReferenceEquals(s, voice)) sounds.Add(s.Clip!.Name);
            // The limit of 60 * 120 checks is 120 seconds at this frame length.
            return lines.Any(l => l.StartsWith("round_", StringComparison.Ordinal));
        }, 60 * 120, "the first round is called");

        // the teams are introduced, then the round; the standing player is the local one, and loses
        Assert.Equal(4, lines.Count);
        Assert.Equal("vs", lines[0]);
        Assert.StartsWith("get_ready_", lines[1]);
        Assert.StartsWith("game_on_", lines[2]);
        Assert.Equal("round_lost", lines[3]);
        Assert.Contains("disc hum", sounds);
        Assert.Contains("disc throw", sounds);
        Assert.Empty(m.Trouble);
    }
}
