/*
 * Checks that a save file cut in half costs the player nothing when an option is then changed in
 * the menu. EarlierRun writes a good file from a world of its own, the test tears it, and a booted
 * front end on the same path changes the music by key. The new file must hold the earlier values
 * plus that change, and the torn bytes must survive in a separate file.
 */
using System.Text.Json.Nodes;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Os;

namespace RingCircuit.Tests.Game.Frontend;

/// <summary>The save file as the booted game uses it: read at the menu, written at each option change.</summary>
public sealed class MenuSaveTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rc-menusave-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(dir, SaveFile.DefaultFileName);

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>A player's file from an earlier run: music off, crowd loud, first-person dance, one slot; its backup (the write before the last) the same.</summary>
    private void EarlierRun()
    {
        var w = new GameWorld(1);
        using var _ = w.MakeCurrent();
        using var quiet = Log.Capture(silent: true);
        SaveFile.Install(w, FilePath);
        var gsi = w.CreateObject("GameSetupInfo").AddComponent<GameSetupInfo>();
        gsi.playerInfo.name = "Nova7";
        gsi.PickSaveSlot(0);
        gsi.musicVolumeState = 0;
        gsi.crowdVolumeState = 3;
        gsi.danceMode = 1;
        // The first save has no earlier write to keep; the second turns it into the backup that
        // the test needs once the main file is torn.
        gsi.Save();
        gsi.Save();
    }

    [Fact]
    public void A_damaged_file_is_not_replaced_by_defaults_when_an_option_changes_in_the_menu()
    {
        EarlierRun();
        var good = File.ReadAllBytes(FilePath);
        // Half of a JSON object has no closing brace, so it cannot parse.
        var torn = good[..(good.Length / 2)];
        File.WriteAllBytes(FilePath, torn);

        using var f = new FrontEndFixture();
        SaveFile.Install(f.World, FilePath);
        f.UntilScene(GameContent.MainMenu);
        f.Runner.Step(2);
        // the volumes are on the options panel
        for (int i = 0; i < 10 && MenuProbe.SelectedLabel(f.World) != "Options"; i++) f.Tap(Key.Down);
        f.Tap(Key.Enter);
        Assert.Equal("Music Off", MenuProbe.SelectedLabel(f.World));
        f.Tap(Key.E);

        var file = JsonNode.Parse(File.ReadAllText(FilePath))!.AsObject();
        // Music went from 0 to 1 by the key press. Crowd 3, dance 1 and the one slot are
        // EarlierRun's values, so the write started from recovered data.
        Assert.Equal((1, 3, 1, 1), ((int)file["musicVolumeState"]!, (int)file["crowdVolumeState"]!, (int)file["danceMode"]!, (int)file["saveSlotInfoListCount"]!));
        var gsi = f.World.FindFirst<GameSetupInfo>()!;
        Assert.True(gsi.saveSlotInfoList[0].isValid);
        Assert.Equal("Nova7", gsi.saveSlotInfoList[0].playerInfoToken.compName);
        var damaged = Assert.Single(Directory.GetFiles(dir, SaveFile.DefaultFileName + SaveFile.DamagedSuffix + "*"));
        Assert.Equal(torn, File.ReadAllBytes(damaged));
        Assert.Single(f.Log.Texts, t => t.Contains("could not be read", StringComparison.Ordinal));
    }
}
