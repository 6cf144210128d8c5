using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Frontend;

/// <summary>
/// The scene-persistent set-up carried from the menu into the arena: the competition, teams, arena,
/// game type and the player's options.
/// </summary>
public partial class GameSetupInfo : Component
{
    public enum GameType { Unknown = 0, SkirmishSingles = 1, SkirmishDoubles = 2, Campaign = 3 }
    public enum AimAssistType { AutoAim = 0, GazeAim = 1, FreeAim = 2 }

    public CompetitionSetup? compSetup;
    public TeamColorDefinitions? teamsInfo;
    public ArenaInfo? arenaInfo;
    /// <summary>The selected arena's place in the menu's arena list; -1 before one is selected.</summary>
    public int arenaIndex = -1;
    public bool useSpecialAIType;
    public SceneObject? specialAIType;

    // The set-up of the next game and the player's options: scenes, game type, tutorial, the local
    // player's record, the volume states and the arena instance that travels into the arena scene.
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

    // the network session reads the game type and the computer competitors' kind when it fills a single-player game
    public GameType gameType = GameType.Unknown;
    public int aiType;
    // the rules of the matches played with this set-up
    public MatchInfo? matchInfo;
    // the player's choice of aim help for motion throws, stored as the option "aimAssistType"
    public AimAssistType aimAssistType = AimAssistType.AutoAim;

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
        if (arenaInfo?.skybox != null) SkyboxSetter.SetRenderSkybox(arenaInfo.skybox);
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

    public void SetGameType(GameType type) => gameType = type;

    public bool IsSkirmish() => gameType is GameType.SkirmishSingles or GameType.SkirmishDoubles;

    public AimAssistType GetAimAssistType() => aimAssistType;

    public void SomethingSpecial(int _) { }

    public void PickTeam(TeamColorDef _) { }
}
