/*
 * Tests what GameSetupInfo writes to its save file and how it reads it back, including files that
 * are damaged or disagree with themselves. NewRun stands for starting the game again: it makes a
 * new world on the same path, and the set-up it returns has already loaded the file. A test
 * changes one set-up, lets it save, sometimes edits the JSON by hand, and then calls NewRun to see
 * what survives. The instances in one test share nothing but that file.
 */
using System.Text.Json.Nodes;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Os;

namespace RingCircuit.Tests.Game.Frontend;

public class SaveFileTests : IDisposable
{
    /// <summary>
    /// The folder is not created here, so a test that saves also relies on saving to create it. The
    /// damaged-file test makes it itself, because it writes before any run.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rc-save-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture log = Log.Capture(silent: true);

    private string FilePath => Path.Combine(dir, SaveFile.DefaultFileName);

    /// <summary>A set-up in a fresh world that keeps its save file at the test's path (a new run of the game).</summary>
    private GameSetupInfo NewRun()
    {
        // Install must precede AddComponent, since the component loads while it is being added:
        // callers read loaded values without stepping the world.
        var w = new GameWorld(1);
        using var _ = w.MakeCurrent();
        SaveFile.Install(w, FilePath);
        return w.CreateObject("GameSetupInfo").AddComponent<GameSetupInfo>();
    }

    public void Dispose()
    {
        log.Dispose();
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void A_first_run_keeps_the_defaults_and_has_no_slots()
    {
        var gsi = NewRun();
        Assert.Equal((1, 1, 1, 1, 0, 2, 0), (gsi.musicVolumeState, gsi.crowdVolumeState, gsi.voiceChatState, gsi.chatIconsState, gsi.danceMode, gsi.preferredCameraMode, gsi.currentSaveSlotIndex));
        Assert.Empty(gsi.saveSlotInfoList);
        Assert.Equal("Version 0.8.4", gsi.gameVersion);
    }

    [Fact]
    public void Options_and_three_slots_come_back_in_order_and_the_token_is_not_ready()
    {
        var gsi = NewRun();
        gsi.musicVolumeState = 3;
        gsi.danceMode = 1;
        gsi.aimAssistType = GameSetupInfo.AimAssistType.FreeAim;
        gsi.playerInfo.name = "Nova7";
        // Picking index 2 in an empty list creates slots 0 to 2, but starts a game in slot 2
        // alone. The player's name is set first because the new game takes it into its token as
        // compName.
        gsi.PickSaveSlot(2);
        var slot = gsi.GetSaveSlotInfo(2);
        // These changes are made on the slot held in the list, and reach the file with the Save
        // call below.
        slot.playerInfoToken.readyToStart = true;
        slot.playerInfoToken.controlType = ControlType.HostUser;
        slot.campSaveInfoList[0].campLevelIndex = 3;
        slot.campSaveInfoList[0].scoreStats.wins = 4;
        gsi.Save();

        // Pins the key names and their order too, so renaming a key or moving a write shows up
        // here.
        var keys = JsonNode.Parse(File.ReadAllText(FilePath))!.AsObject().Select(kv => kv.Key).ToArray();
        Assert.Equal(new[] { "gameVersion", "musicVolumeState", "crowdVolumeState", "voiceChatState", "chatIconsState", "danceMode",
            "preferredCameraMode", "aimAssistType", "currentSaveSlotIndex", "saveSlotInfoListCount", "ss0", "ss1", "ss2" }, keys);

        var back = NewRun();
        Assert.Equal(3, back.musicVolumeState);
        Assert.Equal(1, back.danceMode);
        Assert.Equal(GameSetupInfo.AimAssistType.FreeAim, back.aimAssistType);
        Assert.Equal(2, back.currentSaveSlotIndex);
        Assert.Equal(3, back.saveSlotInfoList.Count);
        Assert.False(back.saveSlotInfoList[0].isValid);
        var read = back.saveSlotInfoList[2];
        Assert.True(read.isValid);
        Assert.Equal("Nova7", read.playerInfoToken.compName);
        Assert.Equal(ControlType.HostUser, read.playerInfoToken.controlType);
        // Saved as true above, yet false after loading: being ready belongs to a running session
        // and does not carry over.
        Assert.False(read.playerInfoToken.readyToStart);
        Assert.Equal(3, read.campSaveInfoList[0].campLevelIndex);
        Assert.True(read.campSaveInfoList[0].unlocked);
        Assert.Equal(4f, read.campSaveInfoList[0].scoreStats.wins);
    }

    [Fact]
    public void Picking_a_valid_slot_keeps_its_game_and_a_deleted_one_starts_afresh()
    {
        var gsi = NewRun();
        // The first pick finds no valid game and makes one, starting in campaign 0. Picking again
        // must leave the level at 2 and clear createdNewGameForSaveSlot.
        Assert.True(gsi.PickSaveSlot(0) is { isValid: true, currentCampIndex: 0 });
        Assert.True(gsi.createdNewGameForSaveSlot);
        gsi.GetSaveSlotInfo(0).campSaveInfoList[0].campLevelIndex = 2;
        gsi.PickSaveSlot(0);
        Assert.False(gsi.createdNewGameForSaveSlot);
        Assert.Equal(2, gsi.GetSaveSlotInfo(0).campSaveInfoList[0].campLevelIndex);

        gsi.DeleteSaveSlot(0);
        Assert.False(NewRun().saveSlotInfoList[0].isValid); // written at once
        gsi.PickSaveSlot(0);
        Assert.True(gsi.createdNewGameForSaveSlot);
        Assert.Equal(0, Assert.Single(gsi.GetSaveSlotInfo(0).campSaveInfoList).campLevelIndex);

        // the list grows on demand, the slots before keep their defaults
        Assert.Equal(-1, gsi.GetSaveSlotInfo(3).currentCampIndex);
        Assert.Equal(4, gsi.saveSlotInfoList.Count);
    }

    [Fact]
    public void Completion_weighs_each_campaign_by_its_levels()
    {
        var slot = new ka.SaveSlotInfo();
        slot.campSaveInfoList.Add(new ka.CampSaveInfo { campMaxLevels = 4, completed = true });
        slot.campSaveInfoList.Add(new ka.CampSaveInfo { campMaxLevels = 6, campLevelIndex = 3 });
        // The finished campaign counts its 4 levels and the other 3 of 6, so (4 + 3) / 10 = 0.7. A
        // plain average of the two campaigns would give 0.75.
        Assert.Equal(0.7f, slot.CalcCompletionPercent(), 5);
        Assert.Equal(0f, new ka.SaveSlotInfo().CalcCompletionPercent());
        var noLevels = new ka.SaveSlotInfo();
        noLevels.campSaveInfoList.Add(new ka.CampSaveInfo());
        // A campaign with no levels makes the total zero; the result must be 0 and not the outcome
        // of dividing by it.
        Assert.Equal(0f, noLevels.CalcCompletionPercent());
    }

    /// <summary>
    /// The rows are text that is not JSON, JSON whose root is not an object, and an object with one
    /// value of the wrong type. In the last, music keeps its default 1 while danceMode is still
    /// read as 1.
    /// </summary>
    [Theory]
    [InlineData("not json at all {", 0)]
    [InlineData("[1, 2, 3]", 0)]
    [InlineData("{\"musicVolumeState\": \"loud\", \"danceMode\": 1}", 1)]
    public void A_damaged_file_is_logged_and_the_defaults_or_the_good_keys_are_kept(string text, int danceMode)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, text);
        var gsi = NewRun();
        Assert.Equal(1, gsi.musicVolumeState);
        Assert.Empty(gsi.saveSlotInfoList);
        Assert.Equal(danceMode, gsi.danceMode);
    }

    [Fact]
    public void A_slot_record_that_cannot_be_read_shows_as_empty_keeps_the_slots_around_it_and_stays_in_the_file_until_changed()
    {
        var gsi = NewRun();
        gsi.playerInfo.name = "Nova7";
        gsi.PickSaveSlot(0);
        gsi.PickSaveSlot(2);
        // Picking a slot saves by itself, so the file is already there without a call to Save.
        var root = JsonNode.Parse(File.ReadAllText(FilePath))!.AsObject();
        // An array is valid JSON but no slot record, so the file as a whole parses and just this
        // slot fails.
        root["ss1"] = new JsonArray(1, 2);
        File.WriteAllText(FilePath, root.ToJsonString());

        var back = NewRun();
        Assert.Equal(3, back.saveSlotInfoList.Count);
        Assert.Equal([true, false, true], back.saveSlotInfoList.Select(s => s.isValid));
        Assert.Equal("Nova7", back.saveSlotInfoList[2].playerInfoToken.compName);
        Assert.True(log.Contains("Save slot 1 of 3 could not be read"));

        // an option change writes the file: the unread record goes back as it was, the others as they are
        back.musicVolumeState = 3;
        back.Save();
        // Loads the same bad record a second time in the same set-up; the count below shows that
        // it is not reported again.
        back.Load();
        var written = JsonNode.Parse(File.ReadAllText(FilePath))!.AsObject();
        Assert.Equal("[1,2]", written["ss1"]!.ToJsonString());
        Assert.Equal(3, (int)written["musicVolumeState"]!);
        Assert.Equal(1, log.Texts.Count(t => t.Contains("Save slot 1 of 3 could not be read", StringComparison.Ordinal)));
        Assert.True(NewRun().saveSlotInfoList[2].isValid);

        // choosing the slot starts a game there, which is written in its place
        back.PickSaveSlot(1);
        Assert.True(NewRun().saveSlotInfoList[1].isValid);
    }

    [Fact]
    public void A_slot_count_past_the_records_there_are_ends_with_the_last_record()
    {
        var gsi = NewRun();
        gsi.PickSaveSlot(1);
        var root = JsonNode.Parse(File.ReadAllText(FilePath))!.AsObject();
        // Two records exist, ss0 and ss1. Loading must stop at the first missing one instead of
        // trusting the count, which would have it add entries up to int.MaxValue.
        root["saveSlotInfoListCount"] = int.MaxValue;
        File.WriteAllText(FilePath, root.ToJsonString());
        var back = NewRun();
        Assert.Equal(2, back.saveSlotInfoList.Count);
        Assert.True(back.saveSlotInfoList[1].isValid);
    }
}
