using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Presentation;

/// <summary>The places the arena's camera can look from.</summary>
public enum CameraView
{
    Unknown = 0, FirstPerson = 1, ThirdPerson = 2, Spectator = 3, AngleBlue = 4, AngleRed = 5, LowBlue = 6, LowRed = 7,
    LowAtRed = 8, LowAtBlue = 9, CloseFrontBlue = 10, SlightRedRight = 11, BlueInFace = 12, RedInFace = 13,
}

/// <summary>The modes a player cycles through; each picks a view.</summary>
public enum CameraMode
{
    Unknown = 0, FirstPersonSteady = 1, ThirdPersonSteady = 2, Spectator = 3, ZoomStop = 4, AngleBlue = 5, AngleRed = 6,
    LowBlue = 7, LowRed = 8, LowAtRed = 9, LowAtBlue = 10, CloseFrontBlue = 11, SlightRedRight = 12, BlueInFace = 13, RedInFace = 14,
}

/// <summary>One view: where the camera hangs and which of the local competitor's models it shows.</summary>
[Serializable]
public class CameraPosition
{
    public CameraView cameraView;
    public Transform? cameraTransformBase;
    public SceneObject? playerModel;
    public SceneObject? playerHeadModel;

    public void Show()
    {
        playerModel?.SetActive(true);
        playerHeadModel?.SetActive(true);
    }

    public void Hide()
    {
        playerModel?.SetActive(false);
        playerHeadModel?.SetActive(false);
    }
}

/// <summary>
/// Owns the arena's main camera and decides from where the local player sees the match: the views
/// and the modes cycled with "CameraChange", the pop-out of a first-person camera for the
/// celebration at the end of a round and its return before the next, the third-person body while
/// stunned. It hears the local player's competitor bus once that competitor joins it there.
/// On the headset the head turns the camera under its tracking space; with a rig set, the views
/// move the rig and leave the head's own turn alone.
/// </summary>
public class CameraMgr : Component
{
    public bool hideHPDisplay;
    public bool promoBuild;
    public CameraMode cameraMode = CameraMode.FirstPersonSteady;
    public CameraView cameraView = CameraView.FirstPerson;
    public CameraView cachedCameraView = CameraView.Unknown;
    public SceneObject? mainCamera;
    /// <summary>The tracking space the head camera turns under; the views place it instead of the camera.</summary>
    public Transform? cameraRig;
    public Transform? blockingRHTransform;
    public List<CameraMode> cameraModes = new();
    public List<CameraMode> cameraModesCompetitor = new();
    [NotCopied] public List<CameraMode> activeCameraModes = new();
    [NotCopied] public int cameraModeIndex = -1;
    [NotCopied] public bool cameraViewsReady;
    [NotCopied] public bool thirdPersonCamInitialized;
    [NotCopied] private CameraPosition? cp1stPerson;
    [NotCopied] private CameraPosition? cp3rdPerson;
    [NotCopied] public bool stunned;
    [NotCopied] public GameSetupInfo? gameSetupInfo;
    [NotCopied] private Competitor? localCompetitor;
    public Transform? alternateCameraTrans;
    public Vector3 celebrationOffset;
    public CurveTimer celebrationPopBackDelay = new();
    public CameraPosition[] cameraPositions = Array.Empty<CameraPosition>();
    public List<CameraView> actionCameraViews = new();
    public List<CameraView> firstPersonCameraViews = new();
    [NotCopied] public Dictionary<CameraView, CameraPosition> cameraDict = new(new ka.FastEnumComparer<CameraView>());
    [NotCopied] public MsgProc msgProc = new("CameraMgr");

    /// <summary>What the views move: the rig when there is one, else the camera itself.</summary>
    public Transform? CameraCarrier => cameraRig ?? mainCamera?.Transform;

    protected override void OnCreated()
    {
        activeCameraModes = promoBuild ? cameraModes : cameraModesCompetitor;
        foreach (var cp in cameraPositions)
            if (!cameraDict.TryAdd(cp.cameraView, cp)) Log.Warning($"CameraMgr: the view {cp.cameraView} is listed twice; the first is used");

        msgProc.ListenFor("Stunned", (ref object? _) => { stunned = true; ShowPlayer3rdPerson(); return true; });
        msgProc.ListenFor("DoneGettingUp", (ref object? _) =>
        {
            stunned = false;
            if (IsFirstPersonCameraView()) ShowPlayer1stPerson();
            return true;
        });
        msgProc.ListenFor("LevelLoaded", (ref object? _) =>
        {
            FindSetupInfo();
            if (gameSetupInfo != null) RestorePreferredMode();
            return true;
        });
        msgProc.ListenFor("RoundIsOver", (ref object? _) => { PopToSafeCameraIf1stPerson(); return true; });
        msgProc.ListenFor("WarnAboutNewRound", (ref object? _) => { celebrationPopBackDelay.Start(); return true; });

        msgProc.AddActionDesc("GetCameraView", (ref object? d) => { d = cameraView; return true; });
        msgProc.AddQuery("IsFirstPersonCameraView", (ref bool d) => { d = IsFirstPersonCameraView(); return true; });
        msgProc.AddActionDesc("GetBlockingRHTrans", (ref object? d) => { d = blockingRHTransform; return true; });
        msgProc.AddActionDesc("GetCameraTransform", (ref object? d) => { d = mainCamera?.Transform; return true; });
        msgProc.AddActionDesc("GetCameraBaseTransform", (ref object? d) => { d = Position(cameraView)?.cameraTransformBase; return true; });

        celebrationPopBackDelay.Set(null, UnPopIf1stPerson);
    }

    protected override void OnDestroyed() => msgProc.Dispose();

    private MsgSys? Bus => msgProc.GetMsgSys();

    [NotCopied] private bool levelModeRestored;

    private void RestorePreferredMode()
    {
        levelModeRestored = true;
        SetMode((CameraMode)gameSetupInfo!.preferredCameraMode);
    }

    private CameraPosition? Position(CameraView view) => cameraDict.TryGetValue(view, out var cp) ? cp : null;

    private void FindSetupInfo() => gameSetupInfo ??= World.FindFirst<GameSetupInfo>();

    protected override void FrameUpdate()
    {
        celebrationPopBackDelay.Update(World.Time.DeltaTime);
        InitializeCameraViews();
        var bus = Bus;
        if (!thirdPersonCamInitialized && bus != null) InitializeThirdPersonRig(bus);
        if (hideHPDisplay)
        {
            foreach (var hp in World.FindAll<Component>())
                if (hp.GetType().Name == "HPDisplay") hp.Object.SetActive(false);
            hideHPDisplay = false;
        }
        if (bus != null && bus.HasSystem("INPUT") && bus.getBoolT("INPUT", "GetActionStart", "CameraChange")) CycleMode();
    }

    /// <summary>The second team side stands at the other end: its rig is mirrored across the arena's middle.</summary>
    private void InitializeThirdPersonRig(MsgSys bus)
    {
        FindSetupInfo();
        var local = LocalUser(bus);
        if (gameSetupInfo == null || local == null) return;
        localCompetitor = local;
        var teams = gameSetupInfo.compSetup?.teamColorDefinitions?.teams;
        var team = local.compInfo?.teamColorDef;
        int index = teams != null && team != null ? teams.IndexOf(team) : -1;
        if (index < 0) return;
        if (index % 2 == 1 && Position(CameraView.ThirdPerson)?.cameraTransformBase?.Parent is { } rig)
        {
            // across the middle and turned half round, so the rig looks down the arena from the
            // other end whichever way the scene placed it for the first side
            var p = rig.Position;
            rig.Position = new Vector3(p.X, p.Y, -p.Z);
            rig.Rotation = Quaternion.Normalize(MathEx.Euler(0f, 180f, 0f) * rig.Rotation);
        }
        thirdPersonCamInitialized = true;
    }

    /// <summary>The registry sits on the main bus, the parent of a competitor's bus.</summary>
    private static Competitor? LocalUser(MsgSys bus)
    {
        for (var b = bus; b != null; b = b.parentMsgSys)
            if (b.HasSystem("CompetitorMgr")) return b.getCompetitor("CompetitorMgr", "GetLocalUser");
        return null;
    }

    public void ToggleView() => SetView(cameraView == CameraView.FirstPerson ? CameraView.ThirdPerson : CameraView.FirstPerson, false);

    public void SetViewTransform(CameraView newView, Transform? trans)
    {
        var cp = Position(newView);
        if (cp == null) { Log.Warning($"CameraMgr: no position for the view {newView}"); return; }
        cp.cameraTransformBase = trans;
    }

    public bool IsFirstPersonCameraView() => firstPersonCameraViews.Contains(cameraView);

    public void ShowPlayer3rdPerson()
    {
        cp1stPerson?.Hide();
        cp3rdPerson?.Show();
    }

    public void ShowPlayer1stPerson()
    {
        cp3rdPerson?.Hide();
        cp1stPerson?.Show();
    }

    /// <summary>Whether the current view's models are known (the body has answered).</summary>
    public bool isViewReady(CameraView newView) => Position(cameraView)?.playerModel != null;

    public bool InitializeCameraViews()
    {
        if (cameraViewsReady) return true;
        var bus = Bus;
        if (bus == null || !bus.HasSystem("Puppet")) return false;
        cp1stPerson = Position(CameraView.FirstPerson);
        cp3rdPerson = Position(CameraView.ThirdPerson);
        if (cp1stPerson == null || cp3rdPerson == null)
        {
            Log.Warning("CameraMgr: the first- and third-person views must both be listed");
            return false;
        }
        if (bus.HasSystem("Competitor")) cp1stPerson.cameraTransformBase = bus.getTransform("Competitor", "Get1stPersonCameraLoc");
        cp1stPerson.playerModel = bus.getGameObject("Puppet", "playerMesh1stPerson");
        cp1stPerson.playerHeadModel = bus.getGameObject("Puppet", "playerHead1stPerson");
        cp3rdPerson.playerModel = bus.getGameObject("Puppet", "playerMesh3rdPerson");
        cp3rdPerson.playerHeadModel = bus.getGameObject("Puppet", "playerHead3rdPerson");
        foreach (var cp in cameraPositions)
        {
            if (cp == cp1stPerson) continue;
            cp.playerModel = cp3rdPerson.playerModel;
            cp.playerHeadModel = cp3rdPerson.playerHeadModel;
        }
        cameraViewsReady = cp1stPerson.playerModel != null;
        if (cameraViewsReady)
        {
            // the camera has not been placed yet: put it in the view asked for meanwhile, else the
            // current one, so a player whose preferred view is the starting one is not left outside
            bool asked = cachedCameraView != CameraView.Unknown;
            var target = asked ? cachedCameraView : cameraView;
            cachedCameraView = CameraView.Unknown;
            if (stunned || !firstPersonCameraViews.Contains(target)) ShowPlayer3rdPerson();
            else ShowPlayer1stPerson();
            if (Position(target) != null) ApplyView(target);
            // the arena sends "LevelLoaded" before the player's competitor arrives to carry the
            // manager, so the stored mode is restored here when that broadcast was not heard and
            // no view was asked for meanwhile
            FindSetupInfo();
            if (!asked && !levelModeRestored && gameSetupInfo != null) RestorePreferredMode();
        }
        return cameraViewsReady;
    }

    public void SetView(CameraView newView, bool focusOnTarget)
    {
        if (newView == cameraView) return;
        // the zoom-stop focus is switched off: the view changes, its base is left as it is
        if (focusOnTarget) ka.D.AssertPrint(false, "Don't use FocusOnTarget! This feature for ZoomStop camera which we disabled.");
        var next = Position(newView);
        if (next == null)
        {
            Log.Warning($"CameraMgr: no position for the view {newView}; the camera stays");
            return;
        }
        if (!isViewReady(newView))
        {
            cachedCameraView = newView;
            return;
        }
        Position(cameraView)?.Hide();
        ApplyView(newView, resetBase: !focusOnTarget);
    }

    private void ApplyView(CameraView newView, bool resetBase = true)
    {
        var next = Position(newView)!;
        cameraView = newView;
        if (stunned) cp3rdPerson?.Show();
        else next.Show();
        if (resetBase && next.cameraTransformBase != null) ResetTransformLocal(next.cameraTransformBase);
        var carrier = CameraCarrier;
        if (carrier != null && next.cameraTransformBase != null)
        {
            carrier.SetParent(next.cameraTransformBase, false);
            ResetTransformLocal(carrier);
        }
    }

    /// <summary>The view a mode shows; Unknown for a mode that changes no view.</summary>
    public static CameraView ViewOf(CameraMode mode) => mode switch
    {
        CameraMode.FirstPersonSteady => CameraView.FirstPerson,
        CameraMode.ThirdPersonSteady or CameraMode.ZoomStop => CameraView.ThirdPerson,
        CameraMode.Spectator => CameraView.Spectator,
        >= CameraMode.AngleBlue and <= CameraMode.RedInFace => (CameraView)((int)mode - 1),
        _ => CameraView.Unknown,
    };

    public void SetMode(CameraMode mode)
    {
        var view = ViewOf(mode);
        if (view != CameraView.Unknown) SetView(view, false);
        cameraMode = mode;
        cameraModeIndex = activeCameraModes.IndexOf(mode);
        msgProc.NotifyAll(actionCameraViews.Contains(cameraView) ? "ActionCameraView" : "SpectatorCameraView", true);
    }

    public void CycleMode()
    {
        if (!InitializeCameraViews()) return;
        // an empty list leaves the mode alone
        if (activeCameraModes.Count == 0) return;
        cameraModeIndex = ka.Math.mod(cameraModeIndex + 1, activeCameraModes.Count);
        cameraMode = activeCameraModes[cameraModeIndex];
        SetMode(cameraMode);
        if (gameSetupInfo != null) gameSetupInfo.preferredCameraMode = (int)cameraMode;
    }

    public void PopToSafeCameraIf1stPerson()
    {
        FindSetupInfo();
        if (gameSetupInfo?.danceMode == 1 || !IsFirstPersonCameraView()) return;
        var firstBase = cp1stPerson?.cameraTransformBase;
        if (alternateCameraTrans == null || firstBase == null) return;
        alternateCameraTrans.SetPositionAndRotation(firstBase.Position, firstBase.Rotation);
        alternateCameraTrans.LocalScale = firstBase.LocalScale;
        if (localCompetitor != null && localCompetitor.bodyTransform != null)
            alternateCameraTrans.Position += Vector3.Transform(celebrationOffset, localCompetitor.bodyTransform.Rotation);
        ShowPlayer3rdPerson();
        CameraCarrier?.SetParent(alternateCameraTrans, false);
    }

    public void UnPopIf1stPerson()
    {
        FindSetupInfo();
        if (gameSetupInfo?.danceMode == 1 || !IsFirstPersonCameraView()) return;
        var firstBase = cp1stPerson?.cameraTransformBase;
        if (firstBase == null) return;
        CameraCarrier?.SetParent(firstBase, false);
        ShowPlayer1stPerson();
    }

    public static void ResetTransformLocal(Transform trans)
    {
        trans.LocalPosition = Vector3.Zero;
        trans.LocalRotation = Quaternion.Identity;
        trans.LocalScale = Vector3.One;
    }
}
