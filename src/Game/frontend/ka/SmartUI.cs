using System.Numerics;
using RingCircuit.Platform.Engine;

namespace ka;

/// <summary>
/// Places a floating canvas (the pause or the rematch menu) in front of the viewer: a fixed distance
/// along the world axis nearest the view direction, at eye height, facing the viewer. It hides the
/// canvas when it would stand in or near an arena wall and slides it along a wall that is not square
/// to the viewer until it clears it. Owners ask for their canvas with <see cref="UpdateCanvasStatus"/>.
/// </summary>
public class SmartUI : Component
{
    private const float WallThickness = 5f;
    private const float Cos45 = 0.70710677f;
    private const float Cos30 = 0.8660254f;

    [NotCopied] public bool tryingToShowCanvas;
    [NotCopied] public bool actuallyShowingCanvas;
    public Transform? cameraTrans;
    [NotCopied] public SceneObject? canvas;
    public Transform? centerOfArena;
    public List<Transform> wallTransList = new();
    public float projectOutAmount = 20f;
    public float canvasCullSize = 11f;
    public bool allowNudge = true;
    [NotCopied] public Vector3 facing;
    [NotCopied] public Vector3 projVec;
    [NotCopied] public SceneObject? activeCanvas;
    [NotCopied] public Vector3 projCrossVec;
    [NotCopied] public Vector3 conflictingPoint;
    [NotCopied] public Vector3 intersectionPoint;
    [NotCopied] public Vector3 nudgeVec;
    [NotCopied] public readonly List<Vector3> srcCullVectors = new();
    [NotCopied] public readonly List<Vector3> adjCullVectors = new();
    [NotCopied] public readonly List<Vector3> debugAdjCullVectors = new();
    [NotCopied] public Transform? conflictingWall;
    [NotCopied] public int adjVecIndex;
    [NotCopied] public float dotResult;

    protected override void OnCreated()
    {
        srcCullVectors.Clear();
        adjCullVectors.Clear();
        debugAdjCullVectors.Clear();
        srcCullVectors.Add(new Vector3(-canvasCullSize, canvasCullSize, projectOutAmount));
        srcCullVectors.Add(new Vector3(canvasCullSize, canvasCullSize, projectOutAmount));
        adjCullVectors.AddRange(srcCullVectors);
        debugAdjCullVectors.AddRange(srcCullVectors);
    }

    /// <summary>A show request replaces any earlier one; a hide request counts only from the canvas asked for.</summary>
    public void UpdateCanvasStatus(SceneObject? theCanvas, bool show)
    {
        if (show)
        {
            tryingToShowCanvas = true;
            activeCanvas = theCanvas;
        }
        else if (theCanvas == activeCanvas) tryingToShowCanvas = false;
    }

    public void ShowCanvas(SceneObject? newCanvas)
    {
        if (newCanvas != canvas)
        {
            HideCanvas();
            canvas = newCanvas;
            canvas?.SetActive(true);
        }
        else if (canvas != null && !canvas.ActiveSelf) canvas.SetActive(true);
        actuallyShowingCanvas = true;
    }

    public void HideCanvas()
    {
        actuallyShowingCanvas = false;
        if (canvas != null) canvas.SetActive(false);
    }

    /// <summary>The world axis nearest a view direction; a diagonal takes the z axis.</summary>
    public static Vector3 ProjectionAxis(Vector3 facing)
    {
        if (MathF.Abs(facing.X) > MathF.Abs(facing.Z)) return facing.X > 0f ? Vector3.UnitX : -Vector3.UnitX;
        return facing.Z > 0f ? Vector3.UnitZ : -Vector3.UnitZ;
    }

    protected override void LateUpdate()
    {
        if (cameraTrans == null || activeCanvas == null) return;
        if (!tryingToShowCanvas)
        {
            if (actuallyShowingCanvas && canvas != null) HideCanvas();
            return;
        }

        nudgeVec = Vector3.Zero;
        facing = cameraTrans.Forward;
        projVec = ProjectionAxis(facing);
        Quaternion rot = MathEx.LookRotation(projVec, Vector3.UnitY);
        Vector3 viewer = cameraTrans.Position;
        bool show = Decide(viewer, rot);

        if (actuallyShowingCanvas && !show) HideCanvas();
        // a request for another canvas while one is shown swaps them, or the newer one would never show
        else if (show && (!actuallyShowingCanvas || canvas != activeCanvas)) ShowCanvas(activeCanvas);
        if (actuallyShowingCanvas && canvas != null)
        {
            canvas.Transform.Position = viewer + projVec * projectOutAmount + nudgeVec;
            canvas.Transform.Rotation = rot;
        }
    }

    private bool Decide(Vector3 viewer, Quaternion rot)
    {
        float toCentre = 0f;
        if (centerOfArena != null)
        {
            Vector3 d = centerOfArena.Position - viewer;
            if (d.LengthSquared() > 0f) toCentre = Vector3.Dot(projVec, Vector3.Normalize(d));
        }
        // behind a wall (looking in from outside the arena): only a view towards the centre gets the canvas
        foreach (var wall in wallTransList)
            if (wall != null && Vector3.Dot(viewer - wall.Position, wall.Up) < 0f) return toCentre > Cos45;

        for (int i = 0; i < srcCullVectors.Count; i++)
        {
            Vector3 r = Vector3.Transform(srcCullVectors[i], rot);
            adjCullVectors[i] = r + viewer;
            debugAdjCullVectors[i] = r;
        }
        if (AllClear(Vector3.Zero, WallThickness)) return true;
        if (!allowNudge) return false;

        conflictingWall = null;
        adjVecIndex = 0;
        while (conflictingWall == null && adjVecIndex < adjCullVectors.Count)
        {
            Vector3 p = adjCullVectors[adjVecIndex++];
            foreach (var wall in wallTransList)
                if (wall != null && ka.Math.ObjectOutsideOfOrAtWall(p, wall, WallThickness)) { conflictingWall = wall; break; }
        }
        // a wall nearly square to the viewer cannot be slid along
        if (conflictingWall == null || Vector3.Dot(conflictingWall.Up, -projVec) >= Cos30) return false;

        Vector3 up = conflictingWall.Up;
        conflictingPoint = adjCullVectors[adjVecIndex - 1];
        projCrossVec = Vector3.Cross(Vector3.UnitY, projVec);
        if (Vector3.Dot(projCrossVec, up) <= 0f) projCrossVec = -projCrossVec;
        Vector3 centre = viewer + projVec * projectOutAmount;
        ka.Math.LineToFrontOfWallIntersection(0f, WallThickness, centre, projCrossVec, conflictingWall.Position, up, out intersectionPoint);
        dotResult = 0f;
        foreach (var p in adjCullVectors)
            dotResult = MathF.Max(dotResult, Vector3.Dot(-projCrossVec, p - intersectionPoint));
        nudgeVec = projCrossVec * dotResult;
        return AllClear(nudgeVec, WallThickness - 0.1f);
    }

    private bool AllClear(Vector3 offset, float thickness)
    {
        foreach (var p in adjCullVectors)
            foreach (var wall in wallTransList)
                if (wall != null && !ka.Math.ObjectInsideOfWall(p + offset, wall, thickness)) return false;
        return true;
    }
}
