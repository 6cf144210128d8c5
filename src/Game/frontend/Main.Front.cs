using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Fsm;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Os;
using RingCircuit.Platform.Vr;

namespace RingCircuit.Game.Frontend;

// The arena controller's front-end side: the back and pause buttons, the you-are-out display, the
// lost host, and the ways out of the arena scene (back to the menu, reload, quit).
public partial class Main
{
    public static readonly string versionString = "Version 0.8.4";
    public const float GlobalScale = 10f;
    /// <summary>A back press held this long opens the platform's global menu instead of pausing.</summary>
    public const float LongBackPress = 0.75f;

    public int cpuLevel = 1;
    public int gpuLevel = 2;
    public float timeScale = 1f;
    [NotCopied] public bool youOutUIAllowed;
    [NotCopied] public bool terminatingTheGame;
    public bool allowDebugButton;
    [NotCopied] public NetControl? netControl;
    [NotCopied] public ka.SocialMgr? socialMgr;
    [NotCopied] public ka.CampaignMgr? campaignMgr;
    public SceneObject? youAreOutUI;
    public SceneObject? smartUI;
    public SceneObject? pauseCanvas;
    public StateMachine? pauseFSM;
    public SceneObject? hostDisconnectedUI;
    public SceneObject? hostDisconnectedUIQuit;
    public CurveTimer hostDisconnectDelay = new() { duration = 3f };
    public SceneObject? playerDisconnectedUI;
    public RingCircuit.Platform.Ui.UiText? playerAnnounceText;
    public CurveTimer playerDisconnectedTimer = new() { duration = 3f };
    /// <summary>The board that crowns a won campaign: the campaign's name and its MVP line.</summary>
    public SceneObject? campaignCompleteUI;
    public RingCircuit.Platform.Ui.UiText? campaignNameText;
    public RingCircuit.Platform.Ui.UiText? campaignMVPText;
    [NotCopied] public float backButtonPressTime;
    [NotCopied] public bool backButtonValid = true;
    public CurveTimer backButtonCoolDown = new() { duration = 0.5f };
    [NotCopied] public bool controllerInitialized;
    [NotCopied] public InputPlayer? playerInput;
    public List<SceneObject> corners = new();
    /// <summary>The current world's timers ticked every frame (<see cref="WorldSettings.globalTimers"/>).</summary>
    public static List<CurveTimer> GlobalTimers => WorldSettings.Current.globalTimers;

    /// <summary>The "main" system's answers beyond the match's listeners.</summary>
    private void RegisterFrontEndCommands()
    {
        msgProc.ListenFor("GameOn", (ref object? _) => { youOutUIAllowed = true; return true; });
        msgProc.ListenFor("PostRoundDelayStarted", (ref object? _) => { youOutUIAllowed = false; return true; });
        msgProc.AddActionDesc("HasJoystick", (ref object? d) => { d = playerInput != null && playerInput.HasJoystick; return true; });
        msgProc.AddActionDesc("GetWalls", (ref object? d) => { d = wallObjs; return true; });
        msgProc.AddActionDesc("GetCorners", (ref object? d) => { d = corners; return true; });
        var vr = World.GetService<VrRuntime>();
        if (vr != null && vr.VrMode)
        {
            vr.CpuLevel = cpuLevel;
            vr.GpuLevel = gpuLevel;
        }
    }

    /// <summary>Finds the scene-persistent partners and sets the timers' ends.</summary>
    private void StartFrontEnd()
    {
        if (WorldSettings.Of(World).oculusPlatformEnabled) allowDebugButton = false;
        netControl = World.FindFirst<NetControl>();
        if (netControl != null) netControl.main = this;
        socialMgr = World.FindFirst<ka.SocialMgr>();
        campaignMgr = World.FindFirst<ka.CampaignMgr>();
        playerDisconnectedTimer.Set(null, () => playerDisconnectedUI?.SetActive(false));
        backButtonCoolDown.Set(null, () => { backButtonValid = true; backButtonPressTime = 0f; });
    }

    protected override void FrameUpdate()
    {
        float dt = World.Time.DeltaTime;
        hostDisconnectDelay.Update(dt);
        playerDisconnectedTimer.Update(dt);
        backButtonCoolDown.Update(dt);
        foreach (var t in WorldSettings.Of(World).globalTimers.ToArray()) t.Update(dt);
        if (terminatingTheGame) return;

        UpdateYouAreOut();

        if (!controllerInitialized)
        {
            playerInput = World.GetService<InputSystem>()?.Player0;
            controllerInitialized = playerInput != null;
            if (!controllerInitialized) return;
        }
        var input = playerInput!;
        if (allowDebugButton && input.GetButtonDown("Special") && smartUI != null) smartUI.SetActive(!smartUI.ActiveSelf);
        UpdateBackButton(input, dt);
    }

    private void UpdateYouAreOut()
    {
        if (youAreOutUI == null) return;
        if (!youOutUIAllowed) { youAreOutUI.SetActive(false); return; }
        var local = mainMsgSys != null && mainMsgSys.HasSystem("CompetitorMgr") ? mainMsgSys.getCompetitor("CompetitorMgr", "GetLocalUser") : null;
        // the spectator view shows the whole arena, not the player's own plight
        bool spectating = cameraMgr != null && cameraMgr.cameraView == CameraView.Spectator;
        if (local != null) youAreOutUI.SetActive(local.lifeState != Competitor.LifeState.Alive && !spectating);
    }

    /// <summary>
    /// A short back press (released under the long-press time) or "Pause" pauses; while paused a short
    /// press opens the pause machine's special menu and "Pause" unpauses. A long press opens the
    /// platform's global menu. After a back press the button rests for its cool-down.
    /// </summary>
    private void UpdateBackButton(InputPlayer input, float dt)
    {
        if (!backButtonValid) { backButtonPressTime = 0f; return; }
        bool shortPress = false;
        if (input.GetButton(InputActions.OculusBack))
        {
            float before = backButtonPressTime;
            backButtonPressTime += dt;
            if (before >= LongBackPress)
            {
                DisableBackButton();
                SetPause(true);
                Log.Info("[PlatformUI-Global] Showing @ " + World.Time.UnscaledTimeSinceStart);
                World.GetService<VrRuntime>()?.ShowGlobalMenu();
                return;
            }
        }
        else
        {
            if (input.GetButtonUp(InputActions.OculusBack) && backButtonPressTime < LongBackPress) shortPress = true;
            backButtonPressTime = 0f;
        }
        bool pausePressed = input.GetButtonDown(InputActions.Pause);
        if (!shortPress && !pausePressed) return;
        if (shortPress) DisableBackButton();
        if (!gamePaused) SetPause(true);
        else if (shortPress) pauseFSM?.SendEvent("ToggleSpecialMenu");
        else SetPause(false);
    }

    private void DisableBackButton()
    {
        backButtonValid = false;
        backButtonCoolDown.Start();
        backButtonPressTime = 0f;
    }

    public bool ShouldShowTutorial() => gameSetupInfo != null && gameSetupInfo.showTutorial;

    public void TutorialIsDone()
    {
        if (gameSetupInfo != null) gameSetupInfo.showTutorial = false;
        mainFSM?.SendEvent("StartMatch");
    }

    public bool IsCampaign() => gameSetupInfo != null && gameSetupInfo.gameType == GameSetupInfo.GameType.Campaign;

    public bool IsCampaignFinalMatch() => campaignMgr?.IsFinalMatch() ?? false;

    public void AdvanceAndSaveProgress() => campaignMgr?.AdvanceAndSave();

    public bool AnyMoreChallengers() => campaignMgr?.AnyMoreChallengers() ?? false;

    public bool AreAllCampaignsComplete() => campaignMgr?.AreAllCampaignsComplete() ?? false;

    public string GetMVPText() => campaignMgr != null ? campaignMgr.GetMVPText() : "Congratulations! MVP!";

    public void LoadNextCampaignLevel() => ReloadMain();

    /// <summary>The last level of the campaign is won: the board with the MVP text for the difficulty.</summary>
    public void ShowCampaignComplete()
    {
        string text = GetMVPText();
        Log.Info("MAIN: campaign complete: " + text);
        // the campaign's end screen: nothing is left to pause, and a pause board would stand over it
        SetPause(false);
        pauseAllowed = false;
        if (campaignNameText != null) campaignNameText.Text = campaignMgr?.GetCampName() ?? "";
        if (campaignMVPText != null) campaignMVPText.Text = text;
        campaignCompleteUI?.SetActive(true);
    }

    public void HideCampaignComplete() => campaignCompleteUI?.SetActive(false);

    /// <summary>
    /// The computer-competitor templates a competitor of this match is made from: in a campaign the
    /// easy list only on the easy difficulty, the normal list on every other.
    /// </summary>
    public List<SceneObject> ComputerTemplates() =>
        IsCampaign() && campaignMgr != null && campaignMgr.GetDifficulty() != ka.CampaignMgr.CampaignDifficulty.EasyMode
            ? competitorAIPrefabsNormal : competitorAIPrefabs;

    public void SetPauseUIDisplay(bool show)
    {
        // the floating placement shows it where it fits; without one the canvas simply shows
        var placer = smartUI?.GetComponent<ka.SmartUI>();
        if (placer != null) placer.UpdateCanvasStatus(pauseCanvas, show);
        else pauseCanvas?.SetActive(show);
    }

    public void StartMusic() => gameSetupInfo?.StartMusic();

    public void StopMusic() => gameSetupInfo?.StopMusic();

    public void ResetPlayerReadyStates() => gameSetupInfo?.compSetup?.ResetPlayerReadyStates();
    public void HideRoom() => ka.GameRoomMgr.HideRoom();

    public void AnnouncePlayerDisconnect(string playerName)
    {
        Log.Info("MAIN: Player disconnected: " + playerName);
        playerDisconnectedUI?.SetActive(true);
        if (playerAnnounceText != null) playerAnnounceText.Text = playerName + " disconnected";
        playerDisconnectedTimer.Start();
    }

    /// <summary>The host was lost (clients only): show why, stop the match, and leave after a delay.</summary>
    public void HandleDisconnect(RingCircuit.Platform.Net.INetConnection? connection)
    {
        var kit = World.GetService<RingCircuit.Platform.Net.NetRuntime>();
        if (kit == null || kit.IsServer) return;
        terminatingTheGame = true;
        bool party = socialMgr != null && socialMgr.GetPlayType() == ka.SocialPlayType.PartyPlay;
        hostDisconnectDelay.Set(null, party ? ExitApp : GoToMainMenu);
        (party ? hostDisconnectedUIQuit : hostDisconnectedUI)?.SetActive(true);
        hostDisconnectDelay.Start();
        if (connection != null) matchMgr?.HandleDisconnect(connection);
        SetPause(true);
    }

    public void SpawnRemainingPlayers() => netControl?.SpawnRemainingPlayers();

    public void ShutdownAndNotify()
    {
        pauseAllowed = false;
        DisconnectCamera();
        netControl?.ShutdownAndNotify();
    }

    public void GoToMainMenu()
    {
        if (WorldSettings.Of(World).sendAnalytics) Analytics.CustomEvent("GoToMainMenu");
        if (netControl != null) netControl.isSceneReload = false;
        DisconnectCamera();
        StopMusic();
        gameSetupInfo?.GoToMainMenu();
    }

    public void ReloadMain()
    {
        if (netControl != null) netControl.isSceneReload = true;
        DisconnectCamera();
        campaignMgr?.PrepGameSetupInfo();
        gameSetupInfo?.StartGame();
    }

    public void ExitApp() => World.Quit(0);

    /// <summary>
    /// Frees the main camera from the competitor it rides, so the view holds still while the scene
    /// goes: a new object takes the camera rig's pose and the camera moves under it.
    /// </summary>
    public void DisconnectCamera()
    {
        var cam = RingCircuit.Platform.Render.Camera.Main;
        if (cam == null) return;
        var anchor = cam.Transform.Parent ?? cam.Transform;
        var holder = World.CreateObject("Camera Holder", anchor.Position, anchor.Rotation);
        holder.Transform.LocalScale = anchor.LossyScale;
        cam.Transform.SetParent(holder.Transform, true);
    }

    public static string GetVersionString() => versionString;

    /// <summary>Writes the build's version text into a label.</summary>
    public static void FillTextWithVersion(RingCircuit.Platform.Ui.UiText? uiText)
    {
        if (uiText != null) uiText.Text = versionString;
    }

    /// <summary>Whether a usable controller is connected; a dedicated host needs none.</summary>
    public static bool HaveController(GameWorld world)
    {
        // asked of the world each time: a manager kept across calls could be another world's or a destroyed one
        var social = world.FindFirst<ka.SocialMgr>();
        if (social != null && social.pureHostMode) return true;
        var names = world.GetService<InputSystem>()?.JoystickNames ?? Array.Empty<string>();
        var remaining = names.Where(n => !string.IsNullOrWhiteSpace(n) && !string.Equals(n, "Oculus Remote", StringComparison.OrdinalIgnoreCase)).ToList();
        Log.Info("Controllers Detected:");
        foreach (var n in remaining) Log.Info(n);
        return remaining.Count > 0;
    }

    public static Transform[] ChildrenIntoTransformArray(SceneObject group) => group.Transform.Children.ToArray();

    public static void ReplaceLayerRecursively(SceneObject? go, int originalLayer, int newLayer)
    {
        if (go == null) return;
        if (go.Layer == originalLayer) go.Layer = newLayer;
        foreach (var child in go.Transform.Children) ReplaceLayerRecursively(child.Object, originalLayer, newLayer);
    }

    public static void SetLayerRecursively(SceneObject? go, int layerNumber)
    {
        if (go == null) return;
        go.Layer = layerNumber;
        foreach (var child in go.Transform.Children) SetLayerRecursively(child.Object, layerNumber);
    }
}
