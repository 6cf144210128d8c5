/*
 * Boots the game with a save file in a temporary directory and works the menu's voice-chat option.
 * Boot installs the save file, waits for the menu and returns the fixture; the tests then compare
 * the menu's label, the vChatEnabled flags of the manager and the recorder, and the numbers in the
 * file. A second boot on the same file shows that the stored choice is applied at the start.
 */
using System.Text.Json.Nodes;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Os;

namespace RingCircuit.Tests.Game.Frontend;

/// <summary>The menu's voice-chat option on the booted game: it turns the voice chat on and off, is labelled and saved, and party play keeps it off.</summary>
public sealed class VoiceOptionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has a directory of its own,
    /// which its boots share.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rc-voiceoption-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(dir, SaveFile.DefaultFileName);

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private FrontEndFixture Boot()
    {
        var f = new FrontEndFixture();
        // The save file is installed before the menu scene comes up, so the menu finds the stored
        // option when it starts.
        SaveFile.Install(f.World, FilePath);
        f.UntilScene(GameContent.MainMenu);
        f.Runner.Step(2);
        return f;
    }

    /// <summary>
    /// Reads the file from disk at each call, so a value that was changed only in memory does not
    /// pass. A missing key throws.
    /// </summary>
    private int Stored(string key) => (int)JsonNode.Parse(File.ReadAllText(FilePath))!.AsObject()[key]!;

    [Fact]
    public void Voice_chat_toggles_between_off_and_on_with_its_label_and_is_saved_at_once()
    {
        using var f = Boot();
        var menu = f.World.FindFirst<MainMenu>()!;
        var mgr = f.World.FindFirst<VoiceChat.VChatMgr>()!;
        var recorder = f.World.FindFirst<VoiceChat.VChatRecorder>()!;
        Assert.Equal("Voice Chat On", menu.VoiceChatText());
        Assert.True(mgr.vChatEnabled && recorder.vChatEnabled);

        menu.ToggleVoiceChat();
        Assert.Equal("Voice Chat Off", menu.VoiceChatText());
        // Negating the "or" demands that both flags are off.
        Assert.False(mgr.vChatEnabled || recorder.vChatEnabled);
        // Only voiceChatState changes with the option; chatIconsState stays 1 through both
        // toggles.
        Assert.Equal((0, 1), (Stored("voiceChatState"), Stored("chatIconsState")));

        menu.ToggleVoiceChat();
        Assert.Equal("Voice Chat On", menu.VoiceChatText());
        Assert.True(mgr.vChatEnabled && recorder.vChatEnabled);
        Assert.Equal((1, 1), (Stored("voiceChatState"), Stored("chatIconsState")));
    }

    [Fact]
    public void A_stored_off_is_applied_when_the_menu_starts_and_party_play_keeps_voice_chat_off_whatever_the_option()
    {
        using (var first = Boot())
        {
            // The first game is disposed before the second boots, so the "off" can reach the
            // second only through the file.
            first.World.FindFirst<MainMenu>()!.ToggleVoiceChat();
            Assert.Equal(0, Stored("voiceChatState"));
        }
        using var f = Boot();
        var menu = f.World.FindFirst<MainMenu>()!;
        var mgr = f.World.FindFirst<VoiceChat.VChatMgr>()!;
        Assert.Equal("Voice Chat Off", menu.VoiceChatText());
        Assert.False(mgr.vChatEnabled);

        f.World.FindFirst<ka.SocialMgr>()!.playType = ka.SocialPlayType.PartyPlay;
        // The toggle turns the option on, as the label shows, but under party play neither flag
        // follows it.
        menu.ToggleVoiceChat();
        Assert.Equal("Voice Chat On", menu.VoiceChatText());
        Assert.False(mgr.vChatEnabled);
        Assert.False(f.World.FindFirst<VoiceChat.VChatRecorder>()!.vChatEnabled);
    }
}
