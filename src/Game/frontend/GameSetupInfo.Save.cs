using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Os;

namespace RingCircuit.Game.Frontend;

// The save file: the options under their keys, then the save slots; and the slots' operations.
// The slot list only grows, so a slot index of 0 or more is valid everywhere.
public partial class GameSetupInfo
{
    [NotCopied] public List<ka.SaveSlotInfo> saveSlotInfoList = new();

    // Slots whose record could not be read, as the empty slots that stand in for them and those
    // slots' records: the record stays in the file as it was until the game changes the slot.
    private readonly Dictionary<int, (ka.SaveSlotInfo Slot, string Record)> unreadSlots = new();

    public ka.SaveSlotInfo GetSaveSlotInfo(int slotIndex)
    {
        AllocSlots(slotIndex);
        return saveSlotInfoList[System.Math.Max(0, slotIndex)];
    }

    public ka.SaveSlotInfo GetCurrentSaveSlotInfo() => GetSaveSlotInfo(currentSaveSlotIndex);

    public int GetCurrentCampaignIndex() => GetCurrentSaveSlotInfo().currentCampIndex;

    public void SetCurrentCampaignIndex(int campIndex) => GetCurrentSaveSlotInfo().currentCampIndex = campIndex;

    public ka.SaveSlotInfo PickSaveSlot(int slotIndex)
    {
        var slot = GetSaveSlotInfo(slotIndex);
        currentSaveSlotIndex = System.Math.Max(0, slotIndex);
        unreadSlots.Remove(currentSaveSlotIndex);
        createdNewGameForSaveSlot = slot.CreateOrLoad(playerInfo.name ?? "");
        Save();
        return slot;
    }

    public bool DeleteSaveSlot(int slotIndex)
    {
        GetSaveSlotInfo(slotIndex).Invalidate();
        unreadSlots.Remove(System.Math.Max(0, slotIndex));
        Save();
        return true;
    }

    /// <summary>Appends empty slots until the list holds the index (a negative index is taken as 0).</summary>
    public void AllocSlots(int slotIndex)
    {
        while (saveSlotInfoList.Count <= slotIndex || saveSlotInfoList.Count == 0) saveSlotInfoList.Add(new ka.SaveSlotInfo());
    }

    /// <summary>Writes the options and every slot; a world without a save file keeps nothing.</summary>
    public void Save()
    {
        var file = SaveFile.Of(World);
        if (file == null) return;
        file.Set("gameVersion", gameVersion);
        file.Set("musicVolumeState", musicVolumeState);
        file.Set("crowdVolumeState", crowdVolumeState);
        file.Set("voiceChatState", voiceChatState);
        file.Set("chatIconsState", chatIconsState);
        file.Set("danceMode", danceMode);
        file.Set("preferredCameraMode", preferredCameraMode);
        file.Set("aimAssistType", (int)aimAssistType);
        file.Set("currentSaveSlotIndex", currentSaveSlotIndex);
        file.Set("saveSlotInfoListCount", saveSlotInfoList.Count);
        for (int i = 0; i < saveSlotInfoList.Count; i++)
        {
            var slot = saveSlotInfoList[i];
            if (unreadSlots.TryGetValue(i, out var unread))
            {
                if (ReferenceEquals(unread.Slot, slot) && RecordOf(slot) == unread.Record) continue;
                unreadSlots.Remove(i);
            }
            file.SetRecord("ss" + i, w => ES2UserType_kaSaveSlotInfo.Write(slot, w));
        }
        file.Commit();
    }

    private static string RecordOf(ka.SaveSlotInfo slot)
    {
        var w = new SaveRecordWriter();
        ES2UserType_kaSaveSlotInfo.Write(slot, w);
        return w.ToString();
    }

    /// <summary>
    /// Reads the file again: a missing key leaves its field as it is. A slot record that is missing
    /// or cannot be read is logged (once) and stands as an empty slot, so the slots before and after
    /// it keep their places; its record is kept in the file until the game changes that slot.
    /// </summary>
    public void Load()
    {
        var file = SaveFile.Of(World);
        if (file == null) return;
        file.Reload();
        SafeLoad(file, ref gameVersion, "gameVersion");
        SafeLoad(file, ref musicVolumeState, "musicVolumeState");
        SafeLoad(file, ref crowdVolumeState, "crowdVolumeState");
        SafeLoad(file, ref voiceChatState, "voiceChatState");
        SafeLoad(file, ref chatIconsState, "chatIconsState");
        SafeLoad(file, ref danceMode, "danceMode");
        SafeLoad(file, ref preferredCameraMode, "preferredCameraMode");
        int aim = (int)aimAssistType;
        SafeLoad(file, ref aim, "aimAssistType");
        aimAssistType = Enum.IsDefined(typeof(AimAssistType), aim) ? (AimAssistType)aim : AimAssistType.AutoAim;
        SafeLoad(file, ref currentSaveSlotIndex, "currentSaveSlotIndex");
        int count = 0;
        SafeLoad(file, ref count, "saveSlotInfoListCount");
        saveSlotInfoList.Clear();
        var told = new HashSet<int>(unreadSlots.Keys);
        unreadSlots.Clear();
        // the list ends with the last record there is: the count alone could ask for any number
        int last = -1;
        for (int i = 0; i < System.Math.Min(count, SaveFile.MaxKeys); i++)
            if (file.Exists("ss" + i)) last = i;
        for (int i = 0; i <= last; i++)
        {
            var record = file.GetRecord("ss" + i);
            try
            {
                if (record == null) throw new FormatException("missing");
                saveSlotInfoList.Add(ES2UserType_kaSaveSlotInfo.Read(record));
            }
            catch (FormatException e)
            {
                if (!told.Contains(i)) Log.Warning($"Save slot {i} of {count} could not be read ({e.Message}); it shows as empty and its record is kept");
                var stand = new ka.SaveSlotInfo();
                saveSlotInfoList.Add(stand);
                unreadSlots[i] = (stand, RecordOf(stand));
            }
        }
        // the current slot is one the file holds: any other index would size the slot list
        if (currentSaveSlotIndex < 0 || (currentSaveSlotIndex > 0 && currentSaveSlotIndex >= saveSlotInfoList.Count))
        {
            Log.Warning($"Save file: the current save slot {currentSaveSlotIndex} is not one of its {saveSlotInfoList.Count} slots; slot 0 is current");
            currentSaveSlotIndex = 0;
        }
    }

    public static void SafeLoad(SaveFile file, ref int var, string nm)
    {
        if (file.TryGet(nm, out int v)) var = v;
    }

    public static void SafeLoad(SaveFile file, ref string var, string nm)
    {
        if (file.TryGet(nm, out string v)) var = v;
    }
}
