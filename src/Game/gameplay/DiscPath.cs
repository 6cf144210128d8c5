/*
 * Draws a throw's predicted flight as a row of marker objects, made once in Start and moved each
 * frame while the path shows. Bus actions or direct calls store the wish to show it, the power and
 * the curve. FrameUpdate applies them, looks up the player's ground, holster and disc while any is
 * unknown, and then lets UpdatePoints ask the disc for positions. One touching marker lights all
 * of them, and a timer restarted by each touch puts them out.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Gameplay;

/// <summary>
/// The local player's prediction path: while a curved throw is aimed, points show where the disc will
/// be over the next second, and light up together when one of them touches a target.
/// </summary>
public class DiscPath : Component
{
    public bool hidePath;
    /// <summary>The player's ground transform; asked of the bus when unset.</summary>
    public Transform? startPos;
    public Vector3 startLocalOffset;
    public Transform? throwTarget;
    public Transform? throwTimerLoc;
    public Crosshair3D? crosshair;
    public DiscHolster? discHolster;
    [NotCopied] public Disc? disc;
    [NotCopied] public float throwPower;
    public float predictionTime = 1f;
    public int numPredictionPoints = 10;
    [NotCopied] public SceneObject[] predictionPoints = Array.Empty<SceneObject>();
    [NotCopied] public List<CollisionHighlighting> highlights = new();
    public SceneObject? predictionPrefab;
    public SceneObject? predictionPathHolder;
    /// <summary>
    /// Set by the show and hide calls; it takes effect in FrameUpdate, which passes it to the
    /// crosshair and the holder's active state.
    /// </summary>
    [NotCopied] public bool showPath;
    [NotCopied] public Vector3 throwForce;
    [NotCopied] public Vector2 throwCurve;
    public CurveTimer highlightTimer = new();
    [NotCopied] public bool highlightsOn;
    public ka.MoveInputMgr? moveInputMgr;
    [NotCopied] public MsgProc msgProc = new("DiscPath");

    private DoneFunc? highlightsOff;

    protected override void OnCreated()
    {
        // ShowPath treats anything but a true bool as hide; the other two keep the old value when
        // the payload has another type, and still return true.
        msgProc.AddActionDesc("ShowPath", (ref object? d) => { if (d is true) ShowPredictionPath(); else HidePredictionPath(); return true; });
        msgProc.AddActionDesc("SetThrowPower", (ref object? d) => { if (d is float f) throwPower = f; return true; });
        msgProc.AddActionDesc("SetThrowCurve", (ref object? d) => { if (d is Vector2 v) throwCurve = v; return true; });
    }

    protected override void OnDestroyed() => msgProc.Dispose();

    protected override void Start()
    {
        highlightsOff = HighlightsOff;
        highlightTimer.Set(null, highlightsOff);
        // A negative count becomes 0. The count is read only here, so changing it later adds no
        // points.
        int n = Math.Max(0, numPredictionPoints);
        predictionPoints = new SceneObject[n];
        highlights.Clear();
        if (predictionPrefab == null) return;
        predictionPrefab.SetActive(true);
        for (int i = 0; i < n; i++)
        {
            var point = World.Instantiate(predictionPrefab);
            point.Transform.LocalScale = Vector3.One;
            predictionPoints[i] = point;
        }
        foreach (var point in predictionPoints)
            if (predictionPathHolder != null) point.Transform.SetParent(predictionPathHolder.Transform, false);
        foreach (var point in predictionPoints)
        {
            var h = point.GetComponent<CollisionHighlighting>();
            // A point without the component is left out, so this list can be shorter than the
            // points and its indexes need not match theirs.
            if (h != null) highlights.Add(h);
        }
        // each highlight looks along the path: at the next point, the last one back at the one before
        for (int i = 0; i < highlights.Count; i++)
        {
            if (i + 1 < highlights.Count) highlights[i].lookAtTransform = highlights[i + 1].Transform;
            else if (i > 0) highlights[i].lookAtTransform = highlights[i - 1].Transform;
        }
        predictionPrefab.SetActive(false);
    }

    private void HighlightsOff() => SetHighlightsDirect(false);

    public void ShowPredictionPath()
    {
        if (!hidePath) showPath = true;
    }

    public void HidePredictionPath() => showPath = false;

    public void UpdateThrowPrediction(float throwPower, Vector2 throwCurve)
    {
        this.throwPower = throwPower;
        this.throwCurve = throwCurve;
    }

    /// <summary>The player's ground, holster and disc, asked of the bus the path has joined.</summary>
    private bool InitializeDiscIfNeeded()
    {
        var bus = msgProc.GetMsgSys();
        if (bus != null)
        {
            if (startPos == null && bus.HasSystem("PlayerMove"))
                startPos = bus.getObject("PlayerMove", "GetPlayerGroundTransform") as Transform;
            if (discHolster == null && bus.HasSystem("DiscHolster"))
                discHolster = bus.getObject("DiscHolster", "GetDiscHolster") as DiscHolster;
        }
        // Tried again on every call until the holster has its disc; once found, the reference is
        // kept.
        if (disc == null && discHolster != null) disc = discHolster.discComponent;
        return startPos != null && discHolster != null && disc != null;
    }

    protected override void FrameUpdate()
    {
        if (hidePath && showPath) showPath = false;
        // Runs before the early return below, so lit points still go out after the path is hidden.
        highlightTimer.Update(World.Time.DeltaTime);
        if (crosshair != null) crosshair.drawingDiscPath = showPath;
        if (predictionPathHolder != null && predictionPathHolder.ActiveSelf != showPath) predictionPathHolder.SetActive(showPath);
        if (!showPath || !InitializeDiscIfNeeded()) return;
        UpdatePoints();
    }

    /// <summary>Puts every point where the disc would be, in equal steps up to the prediction time, without stepping physics.</summary>
    public void UpdatePoints()
    {
        if (startPos == null || disc == null) return;
        var flat = moveInputMgr != null ? moveInputMgr.flatFacingQuat : Quaternion.Identity;
        var facing = moveInputMgr != null ? moveInputMgr.calcFacingQuat : Quaternion.Identity;
        var origin = startPos.Position + Vector3.Transform(startLocalOffset, flat);
        // Only the direction comes from the target: with throwPower 20 the force has length 20
        // whether the target is 3 or 30 units away. No target means no force.
        throwForce = throwTarget != null ? MathEx.SafeNormalize(throwTarget.Position - origin) * throwPower : Vector3.Zero;
        int n = predictionPoints.Length;
        for (int i = 0; i < n; i++)
        {
            // Starts one step ahead, not at the origin: with 1 second and 10 points, t runs 0.1,
            // 0.2 and so on up to 1.0.
            float t = predictionTime * (i + 1) / n;
            predictionPoints[i].Transform.Position = origin + disc.PredictThrowPos(facing, throwForce, throwCurve, t);
        }
        // The fourth point, 0.4 seconds ahead with the default settings; with fewer than four
        // points the marker is not moved.
        if (n >= 4 && throwTimerLoc != null) throwTimerLoc.Position = predictionPoints[3].Transform.Position;
        bool touching = false;
        foreach (var h in highlights)
            if (h.colliding) { touching = true; break; }
        SetHighlights(touching);
    }

    /// <summary>A touch restarts the highlight timer and lights every point; the timer's end puts them out.</summary>
    public void SetHighlights(bool shouldHighlight)
    {
        if (!shouldHighlight) return;
        highlightTimer.Start();
        // Already lit: a continued touch only pushes the timer's end back.
        if (highlightsOn) return;
        foreach (var h in highlights) h.SetHighlight(true);
        highlightsOn = true;
    }

    /// <summary>
    /// Sets every point whatever highlightsOn says, and stops the timer so that a pending end can't
    /// undo a forced state. The timer's own end also arrives here, with false.
    /// </summary>
    public void SetHighlightsDirect(bool forceOn)
    {
        foreach (var h in highlights) h.SetHighlight(forceOn);
        highlightsOn = forceOn;
        highlightTimer.Kill();
    }
}
