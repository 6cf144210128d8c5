using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Fsm;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Os;
using RingCircuit.Platform.Render;
using RingCircuit.Platform.Ui;
using RingCircuit.Platform.Vr;

namespace RingCircuit.Game.Frontend;

/// <summary>
/// The menu scene's controller. When the scene starts it finds (or, on the first visit, makes) the
/// set-up object, builds the arena instances and selects one, places the camera, applies the volume
/// options and wires the network controller's reports to the menu's state machine, whose steps it
/// offers: options, game type, tutorial, arena selection and <see cref="LoadLevel"/>.
/// </summary>
public partial class MainMenu : Component
{
    public const string logPrefix = "[MainMenu] ";

    public MsgSys? msgSys;
    [NotCopied] public MsgProc msgProc = new("MainMenu");
    [NotCopied] public GameSetupInfo? gameSetupInfo;
    public AudioSource? menuMusic;
    public AudioSource? menuCrowd;
    public StateMachine? stateMachine;
    [NotCopied] public NetControl? netControl;
    [NotCopied] public ka.SocialMgr? socialMgr;
    [NotCopied] public ka.CampaignMgr? campaignMgr;
    public Transform? cameraUIPos;
    /// <summary>Makes the set-up object with its children on the first visit of the menu.</summary>
    [NotCopied] public Func<GameWorld, GameSetupInfo>? gameSetupInfoFactory;
    public bool overrideRandomizeArenas;
    public string defaultArena = "Arena01";
    public List<SceneObject> arenaPrefabs = new();
    public List<CompetitorInfo> compInfoTemplates = new();
    public bool useTestCompInfo;
    public List<CompetitorInfo> testCompInfo = new();
    /// <summary>Arena instances by name, in the order of <see cref="arenaPrefabs"/>.</summary>
    [NotCopied] public List<KeyValuePair<string, SceneObject>> arenaDict = new();
    [NotCopied] public int selectedArenaIndex;
    [NotCopied] public float backButtonPressTime;
    [NotCopied] public bool backButtonValid = true;
    public CurveTimer backButtonCoolDown = new() { duration = 0.5f };
    [NotCopied] public bool controllerInitialized;
    [NotCopied] public InputPlayer? playerInput;
    [NotCopied] public bool networkReady;

    protected override void OnCreated()
    {
        if (msgSys != null) msgProc.Register(msgSys);
        msgProc.AddActionDesc("StartGame", (ref object? _) => { gameSetupInfo?.StartGame(); return true; });
        msgProc.AddActionDesc("SelectArenaByName", (ref object? d) => { if (d is string n) SelectArenaByName(n, false); return true; });
        msgProc.AddActionDesc("SelectArenaByPrefab", (ref object? d) => { if (d is SceneObject t) SelectArenaByPrefab(t, false); return true; });
        socialMgr = World.FindFirst<ka.SocialMgr>();
        campaignMgr = World.FindFirst<ka.CampaignMgr>();
        if (campaignMgr != null)
        {
            campaignMgr.mainMenu = this;
            campaignMgr.GiveBackTeamColors();
        }
        netControl = World.FindFirst<NetControl>();
        ka.D.AssertPrint(netControl != null, "COULD NOT FIND NET CONTROL in scene! Maybe happened to check at a bad time?");
        if (netControl != null)
        {
            netControl.notifySuccess = () => Send("Success");
            netControl.notifyFailure = NotifyFailure;
            netControl.notifyBoltDied = () => Send("BoltDied");
            netControl.notifyAttemptConnection = () => Send("StartClient");
            netControl.notifyGameCancelled = () => Send("NetGameFailed");
            // the service's own refusal of one room too many is the notice the menu shows for it
            netControl.photonErrorCallback = e => Send(e == RingCircuit.Platform.Matchmaking.MatchErrors.TooManyRooms ? "TooManyRooms" : "Failure");
            netControl.mainMenu = this;
        }
        ReInitializeLists();
        backButtonCoolDown.Set(null, () => { backButtonValid = true; backButtonPressTime = 0f; });
    }

    protected override void OnDestroyed() => msgProc.Dispose();

    protected override void Start()
    {
        var existing = World.Find("GameSetupInfo");
        if (existing != null)
        {
            gameSetupInfo = existing.GetComponent<GameSetupInfo>();
            ka.D.AssertPrint(gameSetupInfo != null, "We have a GameSetupInfo game object, BUT it doesn't have GameSetupInfo component! Something very bad happened");
        }
        else if (gameSetupInfoFactory != null) gameSetupInfo = gameSetupInfoFactory(World);
        var setup = gameSetupInfo?.compSetup;
        var templates = useTestCompInfo ? testCompInfo : compInfoTemplates;
        // an empty list would leave the set-up without the templates it came with
        if (setup != null && templates.Count > 0) setup.AssignCompInfoTemplates(templates);
        if (gameSetupInfo != null && socialMgr != null) gameSetupInfo.playerInfo.name = ka.SocialMgr.GetUserName();
        gameSetupInfo?.Load();

        foreach (var template in arenaPrefabs)
        {
            var copy = World.Instantiate(template, Object.Transform);
            var info = copy.GetComponentInChildren<ArenaInfo>(true);
            // keyed by the name it is looked up by, so an object named otherwise still selects
            arenaDict.Add(new(info?.arenaName ?? copy.Name, copy));
            copy.SetActive(false);
        }
        if (arenaPrefabs.Count > 0)
        {
            if (overrideRandomizeArenas) SelectArenaByPrefab(arenaPrefabs[World.Random.Range(0, arenaPrefabs.Count)], false);
            else SelectStartingArena();
        }

        if (setup != null && msgSys != null) setup.msgProc.Register(msgSys);
        var cam = Camera.Main;
        if (cam != null && cameraUIPos != null)
        {
            cam.Transform.SetParent(cameraUIPos, false);
            cam.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            cam.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            cam.Transform.LocalScale = System.Numerics.Vector3.One;
        }
        // the crosshair under the camera answers on the menu's bus, for the 3D menu's selection
        var crosshair = cam?.GetComponentInChildren<Crosshair3D>(true);
        if (crosshair != null && msgSys != null) crosshair.msgProc.Register(msgSys);
        UpdateMusicVolume();
        UpdateCrowdVolume();
        UpdateVoiceChatVolume();
    }

    private void Send(string evnt) => stateMachine?.SendEvent(evnt);

    protected override void FrameUpdate()
    {
        if (!controllerInitialized)
        {
            playerInput = World.GetService<InputSystem>()?.Player0;
            controllerInitialized = playerInput != null;
            if (!controllerInitialized) return;
        }
        backButtonCoolDown.Update(World.Time.DeltaTime);
        UpdateBackButton(playerInput!, World.Time.DeltaTime);
    }

    /// <summary>A long back press opens the platform's global menu; a short one, or "GoBack", goes back a step.</summary>
    private void UpdateBackButton(InputPlayer input, float dt)
    {
        if (!backButtonValid) { backButtonPressTime = 0f; return; }
        bool shortPress = false;
        if (input.GetButton(InputActions.OculusBack))
        {
            float before = backButtonPressTime;
            backButtonPressTime += dt;
            if (before >= Main.LongBackPress)
            {
                DisableBackButton();
                ShowGlobalMenu();
                return;
            }
        }
        else
        {
            if (input.GetButtonUp(InputActions.OculusBack) && backButtonPressTime < Main.LongBackPress) shortPress = true;
            backButtonPressTime = 0f;
        }
        if (shortPress) DisableBackButton();
        if (shortPress || input.GetButtonDown("GoBack")) Send("GoBack");
    }

    private void DisableBackButton()
    {
        backButtonValid = false;
        backButtonCoolDown.Start();
        backButtonPressTime = 0f;
    }

    public void ShowGlobalMenu()
    {
        Log.Info("[PlatformUI-Global] Showing @ " + World.Time.UnscaledTimeSinceStart);
        World.GetService<VrRuntime>()?.ShowGlobalMenu();
    }

    public void ShowConfirmQuitMenu()
    {
        Log.Info("[PlatformUI-ConfirmQuit] Showing @ " + World.Time.UnscaledTimeSinceStart);
        World.GetService<VrRuntime>()?.ShowConfirmQuitMenu();
    }

    // ---- options ---------------------------------------------------------------------------------

    private static int Mod(int k, int n) => ka.Math.mod(k, n);

    /// <summary>Moves an option of the set-up to its next state (after the last, the first), applies it and saves.</summary>
    private void NextOption(ref int state, int count, Action? apply = null)
    {
        state = Mod(state + 1, count);
        apply?.Invoke();
        gameSetupInfo!.Save();
    }

    public void ToggleMusic()
    {
        if (gameSetupInfo != null) NextOption(ref gameSetupInfo.musicVolumeState, 4, UpdateMusicVolume);
    }

    public void UpdateMusicVolume()
    {
        if (gameSetupInfo == null) return;
        if (menuMusic != null) menuMusic.Volume = GameSetupInfo.VolumeOf(gameSetupInfo.musicVolumeState);
        gameSetupInfo.UpdateMusicVolume();
    }

    public string MusicText() => "Music " + GameSetupInfo.LabelOf(gameSetupInfo?.musicVolumeState ?? 1);

    private static void SetLabel(UiText? uiText, string text)
    {
        if (Exists(uiText)) uiText!.Text = text;
    }

    public void UpdateMusicText(UiText uiText) => SetLabel(uiText, MusicText());

    public void ToggleCrowd()
    {
        if (gameSetupInfo != null) NextOption(ref gameSetupInfo.crowdVolumeState, 4, UpdateCrowdVolume);
    }

    public void UpdateCrowdVolume()
    {
        if (gameSetupInfo == null) return;
        if (menuCrowd != null) menuCrowd.Volume = GameSetupInfo.VolumeOf(gameSetupInfo.crowdVolumeState);
        gameSetupInfo.UpdateCrowdVolume();
    }

    public string CrowdText() => "Crowd " + GameSetupInfo.LabelOf(gameSetupInfo?.crowdVolumeState ?? 1);

    public void UpdateCrowdText(UiText uiText) => SetLabel(uiText, CrowdText());

    public void ToggleDanceMode()
    {
        if (gameSetupInfo != null) NextOption(ref gameSetupInfo.danceMode, 2);
    }

    public string DanceModeText() => "Dance " + ((gameSetupInfo?.danceMode ?? 0) == 0 ? "3rd Person" : "1st Person");

    public void UpdateDanceModeText(UiText uiText) => SetLabel(uiText, DanceModeText());

    // Voice chat: the manager and the recorder of the scene-persistent voice-chat object, found when first needed.
    [NotCopied] public VoiceChat.VChatMgr? vChatMgr;
    [NotCopied] public VoiceChat.VChatRecorder? vChatRecorder;

    public void ToggleVoiceChat()
    {
        if (gameSetupInfo != null) NextOption(ref gameSetupInfo.voiceChatState, 2, UpdateVoiceChatVolume);
    }

    /// <summary>Voice chat is on exactly while its option is on and the game is not in party play.</summary>
    public void UpdateVoiceChatVolume()
    {
        vChatMgr ??= World.FindFirst<VoiceChat.VChatMgr>();
        vChatRecorder ??= World.FindFirst<VoiceChat.VChatRecorder>();
        bool party = (socialMgr ?? World.FindFirst<ka.SocialMgr>())?.GetPlayType() == ka.SocialPlayType.PartyPlay;
        bool enabled = (gameSetupInfo?.voiceChatState ?? 1) > 0 && !party;
        if (vChatMgr != null) vChatMgr.vChatEnabled = enabled;
        if (vChatRecorder != null) vChatRecorder.vChatEnabled = enabled;
    }

    public string VoiceChatText() => "Voice Chat " + GameSetupInfo.LabelOf(gameSetupInfo?.voiceChatState ?? 1);

    public void UpdateVoiceChatText(UiText uiText) => SetLabel(uiText, VoiceChatText());

    // ---- the next game -----------------------------------------------------------------------------

    public void PlaySingles() => gameSetupInfo?.SetGameType(GameSetupInfo.GameType.SkirmishSingles);

    public void PlayDoubles() => gameSetupInfo?.SetGameType(GameSetupInfo.GameType.SkirmishDoubles);

    public void PlayCampaign() => gameSetupInfo?.SetGameType(GameSetupInfo.GameType.Campaign);

    public bool IsCampaign() => gameSetupInfo != null && gameSetupInfo.gameType == GameSetupInfo.GameType.Campaign;

    public void SetAIType(int aiType) { if (gameSetupInfo != null) gameSetupInfo.aiType = aiType; }

    public void EnableTutorial(int tutorialNum)
    {
        if (gameSetupInfo != null) gameSetupInfo.tutorialNum = tutorialNum;
        EnableTutorial();
    }

    public void EnableTutorial()
    {
        if (gameSetupInfo != null) gameSetupInfo.showTutorial = true;
        if (WorldSettings.Of(World).sendAnalytics) Analytics.CustomEvent("GoToTutorial");
    }

    public void DisableTutorial() { if (gameSetupInfo != null) gameSetupInfo.showTutorial = false; }

    public void ShowControlsMenu() { if (WorldSettings.Of(World).sendAnalytics) Analytics.CustomEvent("ShowControlsMenu"); }

    public void ShowRulesMenu() { if (WorldSettings.Of(World).sendAnalytics) Analytics.CustomEvent("ShowRulesMenu"); }

    /// <summary>A dedicated host runs no menu of its own: its machine goes straight to hosting.</summary>
    public bool IsPureHost() => socialMgr != null && socialMgr.pureHostMode;

    /// <summary>
    /// Starts the match: the network controller completes the competition and loads the arena on
    /// every peer. The looks chosen in the customisation menu go onto the records of the same team
    /// places before anything is spawned.
    /// </summary>
    public void LoadLevel()
    {
        netControl ??= World.FindFirst<NetControl>();
        if (netControl == null)
        {
            Log.Error(logPrefix + "no network controller to load the level");
            NotifyFailure();
            return;
        }
        netControl.LoadAndStartLevel(netControl.levelToLoad);
        ApplyTeamLooks();
    }

    /// <summary>The uniform, helmet and disc of each team place, as the customisation menu left them.</summary>
    [NotCopied] public readonly List<List<(CompetitorPuppet? puppet, SceneObject? helmet, DiscPuppet? disc)>> keptLooks = new();

    /// <summary>
    /// Keeps the looks of the records the customisation menu shaped: starting a game deals the
    /// records anew, and <see cref="LoadLevel"/> gives each new record the looks of its old place.
    /// </summary>
    public void KeepTeamLooks()
    {
        keptLooks.Clear();
        var setup = gameSetupInfo?.compSetup;
        if (setup == null) return;
        foreach (var team in setup.teamCompInfoList)
            keptLooks.Add(team.teamMembers.Select(m => (m.puppet, m.helmet, m.disc)).ToList());
    }

    private void ApplyTeamLooks()
    {
        var setup = gameSetupInfo?.compSetup;
        if (setup == null) return;
        for (int t = 0; t < keptLooks.Count && t < setup.teamCompInfoList.Count; t++)
        {
            var members = setup.teamCompInfoList[t].teamMembers;
            for (int i = 0; i < members.Count && i < keptLooks[t].Count; i++)
            {
                var (puppet, helmet, disc) = keptLooks[t][i];
                if (puppet != null) members[i].puppet = puppet;
                if (helmet != null) members[i].helmet = helmet;
                if (disc != null) members[i].disc = disc;
            }
        }
    }

    public void NetworkIsReady() => networkReady = true;

    public bool IsNetworkReady() => networkReady;

    public void NotifyFailure() => Send("Failure");

    /// <summary>Sets up the campaign level's teams before a campaign game loads.</summary>
    public virtual void PrepCampaign() => campaignMgr?.PrepGameSetupInfo();

    // ---- arenas ---------------------------------------------------------------------------------------

    /// <summary>
    /// Takes back the arena selected before and hands the named one to the set-up. A name the menu
    /// does not know is logged and leaves the selection as it was.
    /// </summary>
    public bool SelectArenaByName(string arenaName, bool broadcast)
    {
        int index = arenaDict.FindIndex(kv => string.Equals(kv.Key, arenaName, StringComparison.Ordinal));
        ka.D.AssertPrint1(index >= 0, "UNKNOWN ARENA \"{0}\"! Did you add arena to arenaPrefabs in GameSetupInfo?", arenaName);
        if (index < 0)
        {
            Log.Warning(logPrefix + $"unknown arena \"{arenaName}\"; the selection stays as it was");
            return false;
        }
        foreach (var kv in arenaDict)
        {
            kv.Value.SetActive(false);
            kv.Value.Transform.SetParent(Object.Transform, false);
        }
        gameSetupInfo?.SetArenaInstance(arenaDict[index].Value, index);
        selectedArenaIndex = index;
        if (broadcast) BroadcastGameInfo();
        return true;
    }

    /// <summary>
    /// The arena of the current save slot's campaign (campaign 0 before one is chosen), as the
    /// campaign manager names it; without a campaign manager, or one that names no arena, the first.
    /// </summary>
    private void SelectStartingArena()
    {
        int campIndex = Math.Max(0, gameSetupInfo?.GetCurrentCampaignIndex() ?? 0);
        var arenaName = campaignMgr?.GetCampArenaName(campIndex);
        if (arenaName == null || !SelectArenaByName(arenaName, false)) SelectArenaByIndex(0, false);
    }

    public bool SelectArenaByPrefab(SceneObject template, bool broadcast)
    {
        var info = template.GetComponentInChildren<ArenaInfo>(true);
        return info != null && SelectArenaByName(info.arenaName, broadcast);
    }

    /// <summary>An index outside the arena list is logged and refused.</summary>
    public bool SelectArenaByIndex(int arenaIndex, bool broadcast)
    {
        if (arenaIndex < 0 || arenaIndex >= arenaPrefabs.Count)
        {
            Log.Warning(logPrefix + $"arena index {arenaIndex} is outside the {arenaPrefabs.Count} arenas; the selection stays as it was");
            return false;
        }
        return SelectArenaByPrefab(arenaPrefabs[arenaIndex], broadcast);
    }

    public void SelectArenaByNameAndNotify(string arenaName) => SelectArenaByName(arenaName, true);

    private void BroadcastGameInfo() => (netControl ?? World.FindFirst<NetControl>())?.BroadcastGameInfo();
}
