using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Physics;
using RingCircuit.Platform.Render;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Game.Control;

/// <summary>
/// Selects user-interface objects by looking at them, or by pointing at them with a tracked hand:
/// every frame a ray from the head camera (or the hand's pointer) makes the first object it meets
/// the event system's selection, so menus work with the headset alone. It also says where the
/// crosshair aims from, and hands the menus over to stick navigation when the stick moves.
/// </summary>
public class GazeSelector : Component
{
    /// <summary>A move-stick deflection beyond this hands the menus to stick navigation.</summary>
    public const float StickSwitchOff = 0.1f;

    [NotCopied] public bool JUST_DISABLE_IT;
    public UiEventSystem? eventSystem;
    [NotCopied] public Transform? cameraTransform;
    /// <summary>Draws the pointer's ray: a thin bar stretched from its start to its end.</summary>
    public MeshRenderer? lineRenderer;
    public Crosshair3D? crosshair;
    [NotCopied] public Ray cameraRay;
    [NotCopied] public RaycastHit cameraRayHit;
    public float maxRayDist = 200f;
    public List<string> hitLayers = new();
    [NotCopied] public int layerMask;
    [NotCopied] public bool controllerInitialized;
    [NotCopied] public InputPlayer? playerInput;
    public UIHelp? uiHelper;
    [NotCopied] public bool aliveAndSelecting = true;
    [NotCopied] public OculusTouchController? touchCont;
    public Transform? normalCamera;
    public bool crosshairToPointer = true;
    [NotCopied] public bool useAimAssist;
    public Transform? aimAssistTrans;
    public ka.MoveInputMgr? moveInputMgr;
    [NotCopied] public GameSetupInfo? gameSetupInfo;

    protected override void Start()
    {
        layerMask = 0;
        foreach (var name in hitLayers)
            layerMask |= 1 << ka.Math.mod(Layers.NameToLayer(name), 32);
        if (playerInput == null) playerInput = World.GetService<InputSystem>()?.GetPlayer(0);
        controllerInitialized = playerInput != null;
        if (playerInput == null) return;
        SetGazeSelection(!playerInput.HasJoystick);
    }

    public void SetGazeSelection(bool gazeOn)
    {
        aliveAndSelecting = gazeOn;
        if (uiHelper != null)
        {
            uiHelper.disableSetIfNoneSelected = gazeOn;
            uiHelper.disableSetSelected = gazeOn;
        }
        if (crosshair != null) crosshair.hideCrosshair = !gazeOn;
    }

    /// <summary>Stops gaze selection for good, leaving nothing selected.</summary>
    public void DisableSelection()
    {
        eventSystem?.SetSelected(null);
        JUST_DISABLE_IT = true;
    }

    protected override void FrameUpdate()
    {
        if (JUST_DISABLE_IT) return;
        if (touchCont == null || touchCont.IsDestroyed) touchCont = World.FindFirst<OculusTouchController>();
        if (gameSetupInfo == null || gameSetupInfo.IsDestroyed) gameSetupInfo = World.FindFirst<GameSetupInfo>();

        bool hand = touchCont != null && touchCont.haveController;
        bool freeAim = gameSetupInfo != null && gameSetupInfo.aimAssistType == GameSetupInfo.AimAssistType.FreeAim;
        // a hand without a pointer to follow points where the head looks
        var pointer = touchCont?.pointerTrans;
        cameraTransform = hand && pointer != null ? pointer : normalCamera;

        if (crosshair != null)
        {
            crosshair.usingPointer = hand;
            crosshair.freeAim = freeAim && hand;
            var aim = hand && crosshairToPointer && pointer != null ? pointer : normalCamera;
            if (useAimAssist && aimAssistTrans != null) aim = aimAssistTrans;
            crosshair.cameraTransform = aim;
        }
        if (lineRenderer != null) lineRenderer.Enabled = hand;

        if (!controllerInitialized)
        {
            playerInput = World.GetService<InputSystem>()?.GetPlayer(0);
            controllerInitialized = playerInput != null;
        }

        if (touchCont != null)
        {
            if (touchCont.HaveController()) SetGazeSelection(true);
            if (!touchCont.ActiveContIsHeadTouchpad() && moveInputMgr != null) moveInputMgr.contextActionDisplayActive = false;
        }

        var p = playerInput;
        if (aliveAndSelecting && p != null)
        {
            if (touchCont != null && touchCont.HaveController()) SetGazeSelection(true);
            else if (MathF.Abs(p.GetAxis(InputActions.MoveStickX)) > StickSwitchOff || MathF.Abs(p.GetAxis(InputActions.MoveStickY)) > StickSwitchOff)
                SetGazeSelection(false);
        }
        else if (!aliveAndSelecting && p != null && p.GetButton(InputActions.ContextSelect)) SetGazeSelection(true);

        if (!aliveAndSelecting || cameraTransform == null) return;

        var start = cameraTransform.Position;
        var dir = cameraTransform.Forward;
        cameraRay = new Ray(start, dir);
        var end = start + dir * maxRayDist;
        if (Physics.WorldOf(World).Raycast(start, dir, out var hit, maxRayDist, layerMask) && hit.Collider != null)
        {
            cameraRayHit = hit;
            end = hit.Point;
            var obj = hit.Collider.Object;
            // a button that cannot be used is looked through, not chosen; the selection stays
            var button = obj.GetComponent<UiButton>();
            if (eventSystem != null && (button == null || button.interactable)) eventSystem.SetSelected(obj);
        }

        if (lineRenderer != null && lineRenderer.Enabled) DrawLine(lineRenderer.Transform, start, end);
    }

    private static void DrawLine(Transform line, Vector3 start, Vector3 end)
    {
        var along = end - start;
        float length = along.Length();
        if (length < 1e-5f) return;
        line.SetPositionAndRotation((start + end) * 0.5f, MathEx.LookRotation(along / length, Vector3.UnitY));
        var s = line.LocalScale;
        line.LocalScale = new Vector3(s.X, s.Y, length);
    }
}
