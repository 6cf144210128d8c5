using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;

// The set-up of the next game and the player's options: scenes, game type, tutorial, the local
// player's record, the volume states and the arena instance that travels into the arena scene.
public partial class GameSetupInfo
{
    public string gameSceneName = "main";
    public string mainMenuSceneName = "mainmenu";
    [NotCopied] public SceneObject? arenaInstance;
    public AudioSource? musicSource;
    [NotCopied] public string lastArenaLoaded = "";
    public bool showTutorial = true;
    public int tutorialNum;
    [NotCopied] public CompetitorInfo playerInfo = new();
    public int lastUsedSaveID = 1;
    [NotCopied] public bool createdNewGameForSaveSlot;
    public int musicVolumeState = 1;
    public int crowdVolumeState = 1;
    public int voiceChatState = 1;
    public int chatIconsState = 1;
    public float crowdVolumeMultiplier = 1f;
    public string gameVersion = Main.versionString;
    public int danceMode;
    public int preferredCameraMode = 2;
    public int currentSaveSlotIndex;

    /// <summary>The loudness of a music or crowd state: Off, On, Half, and Quarter for anything else.</summary>
    public static float VolumeOf(int state) => state switch { 0 => 0f, 1 => 1f, 2 => 0.5f, _ => 0.25f };

    /// <summary>The label of an option state: "Off", "On", "Half", and "Quarter" for anything else.</summary>
    public static string LabelOf(int state) => state switch { 0 => "Off", 1 => "On", 2 => "Half", _ => "Quarter" };

    protected override void OnCreated() => Load();

    protected override void Start() => Object.KeepAcrossLoads();

    public int GetNumberOfPlayers() => compSetup == null ? 0 : compSetup.GetNumberOfPlayers();

    public void UpdateMusicVolume()
    {
        if (musicSource != null) musicSource.Volume = VolumeOf(musicVolumeState);
    }

    public void UpdateCrowdVolume() => crowdVolumeMultiplier = VolumeOf(crowdVolumeState);

    public void StartMusic()
    {
        if (musicSource == null || musicSource.IsPlaying || arenaInfo == null) return;
        musicSource.Clip = arenaInfo.musicClip;
        musicSource.Play();
    }

    public void StopMusic()
    {
        if (musicSource != null && musicSource.IsPlaying) musicSource.Stop();
    }

    /// <summary>Takes the arena instance into this object, so it travels into the arena scene.</summary>
    public void SetArenaInstance(SceneObject arenaObject, int index)
    {
        arenaObject.Transform.SetParent(Object.Transform, false);
        arenaObject.SetActive(true);
        arenaIndex = index;
        arenaInfo = arenaObject.GetComponentInChildren<ArenaInfo>(true);
        arenaInstance = arenaObject;
    }

    public void DestroyArenaInstance()
    {
        if (arenaInfo != null) lastArenaLoaded = arenaInfo.arenaName;
        if (arenaInstance != null) World.Destroy(arenaInstance);
        arenaInfo = null;
        arenaInstance = null;
    }

    /// <summary>Loads the arena scene with the engine's loader (not through the networking kit).</summary>
    public void StartGame() => World.Scenes.Load(gameSceneName);

    public void GoToMainMenu()
    {
        DestroyArenaInstance();
        World.Scenes.Load(mainMenuSceneName);
    }

    public void SomethingSpecial(int _) { }

    public void PickTeam(TeamColorDef _) { }
}
