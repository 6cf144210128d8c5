/*
 * Message handlers registered in OnCreated store the player's and the UI's state between frames,
 * and LateUpdate reads it in one pass: cast, placement, hide verdict, then one of three looks
 * (menu, override or normal). The looks share drawingCrosshair, which tells whether the crosshair
 * is currently drawn, and overrideMaterialAssigned, which tells whether the override material is
 * already on the renderer. AcceptForCast filters the cast with the collider list that
 * GetTeammateCollisionData builds; until that has succeeded the list is empty and the ray can meet
 * those bodies.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Gameplay;

/// <summary>
/// The local player's 3D crosshair: every frame it casts a ray from the aiming transform (head camera
/// or hand pointer), sits where the ray meets the arena or at the ray's end, facing the viewer, decides
/// whether to hide, picks its look and reports what the ray hit. Its processor joins the local
/// player's competitor bus, so it hears only that player's notifications.
/// </summary>
[Presentation]
public class Crosshair3D : Component
{
    public bool freeAim;
    public bool hideCrosshair;
    public bool useOverrideMaterial;
    /// <summary>
    /// True once the override material has been put on the renderer; it also stops the colour
    /// pulse, which would otherwise tint that material.
    /// </summary>
    public bool overrideMaterialAssigned;
    public Material? overrideMaterial;
    public Material? specialMenuCrosshair;
    public MeshRenderer? pointerLineRenderer;
    public bool showMenuCrosshair;
    public bool showingMenuCrosshair;
    public bool someUIisShowing;
    /// <summary>
    /// Makes NormalMode put the target or highlight material on again even though onTarget has not
    /// changed. It stays pending while poweredOn is false.
    /// </summary>
    public bool forceMaterialUpdate;
    public bool allowHitIgnorables;
    public bool skipTargetableCheck;
    public bool drawWhenNoHit;
    public bool hideWhenHit;
    public bool restrictToForwardDir;
    /// <summary>
    /// Measured from the axis to the edge, so 45 allows 45 degrees to each side of forwardDirTrans,
    /// a cone 90 degrees wide.
    /// </summary>
    public float forwardDirDegreeSpan = 45f;
    public float forwardDirCosThetaCache = 0.707f;
    public Transform? forwardDirTrans;
    public float offsetFromObjects = 0.1f;
    /// <summary>
    /// A hit nearer to the aiming transform than this hides the crosshair in the normal look.
    /// </summary>
    public float minDistance = 25f;
    /// <summary>
    /// Both the length of the ray and the distance at which the crosshair sits when no hit counts.
    /// </summary>
    public float maxDistance = 200f;
    public Transform? cameraTransform;
    public Material? normalMaterial;
    public Material? highlightMaterial;
    public Material? onTargetMaterial;
    [NotCopied] public bool poweredOn;
    [NotCopied] public bool onTarget;
    public Color pulseColorLow = Color.White;
    public Color pulseColorHigh = Color.White;
    public float pulseSpeed = 1f;
    public List<string> hitLayers = new();
    [NotCopied] public SceneObject? hitTarget;
    [NotCopied] public Transform? thisTransform;
    [NotCopied] public int layerMask;
    public MeshRenderer? myRenderer;
    [NotCopied] public List<Collider> stuffToIgnore = new();
    public List<Collider> envWalls = new();
    [NotCopied] public List<Collider> teammateColliders = new();
    /// <summary>
    /// Runs parallel to teammateColliders: entry i holds the Enabled state of collider i, so the
    /// two lists must keep the same length and order.
    /// </summary>
    [NotCopied] public List<bool> teammateColliderStates = new();
    [NotCopied] public bool gotTeammateCollisionInfo;
    [NotCopied] public MsgProc msgProc = new("Crosshair");
    [NotCopied] public bool withinForwardDirSpan = true;
    [NotCopied] public bool drawingCrosshair = true;
    [NotCopied] public bool playerIsBlocking;
    [NotCopied] public bool playerIsDead;
    [NotCopied] public bool drawingDiscPath;
    [NotCopied] public Vector3 rayOrigin;
    [NotCopied] public RaycastHit hit;
    [NotCopied] public Vector3 cameraPosition;
    [NotCopied] public Vector3 cameraForward;
    [NotCopied] public bool hittingSomething;
    [NotCopied] public bool hitSomethingThatShouldBeIgnored;
    [NotCopied] public bool isTooClose;
    /// <summary>
    /// Worked out anew each frame, but only NormalMode obeys it; the menu and override looks draw
    /// regardless and yield only to hideCrosshair.
    /// </summary>
    [NotCopied] public bool shouldHide;
    [NotCopied] public Competitor? myComp;
    [NotCopied] public List<Competitor>? teammates;
    public ka.ThrowTimer? throwTimer;
    public bool usingPointer;
    /// <summary>
    /// The last state asked for through Show. MenuMode without a pointer puts the renderer back to
    /// it.
    /// </summary>
    [NotCopied] public bool normalRenderStatus;

    // made once: the ray's filter reads this frame's view direction from the fields
    private Func<Collider, bool>? castFilter;

    protected override void OnCreated()
    {
        thisTransform = Transform;
        myRenderer ??= GetComponent<MeshRenderer>();
        // The cone test compares a dot product with this cosine, which spares an arc cosine per
        // frame: 45 degrees is about 0.785 radians and gives 0.707. Changing the span later has no
        // effect unless the cache is computed again.
        forwardDirCosThetaCache = MathF.Cos(forwardDirDegreeSpan * 0.017453292f);
        // Each named layer sets one bit, so layers 3 and 5 give 8 + 32 = 40. With no names the
        // mask stays 0.
        layerMask = 0;
        foreach (var name in hitLayers)
            layerMask |= 1 << ka.Math.mod(Layers.NameToLayer(name), 32);
        castFilter = AcceptForCast;

        // In these handlers "d is true" reads null or anything that is not a bool as false.
        msgProc.ListenFor("ShouldShowCrosshair", (ref object? d) => { poweredOn = d is true; return true; });
        msgProc.ListenFor("PlayerIsBlocking", (ref object? d) => { playerIsBlocking = d is true; return true; });
        msgProc.ListenFor("PlayerIsDead", (ref object? _) => { playerIsDead = true; return true; });
        msgProc.ListenFor("PlayerIsAlive", (ref object? _) => { playerIsDead = false; return true; });
        msgProc.ListenFor("ThrowStarted", (ref object? _) => { throwTimer?.Display(); return true; });
        msgProc.ListenFor("ShowingPredictionPath", (ref object? d) => { throwTimer?.PopOffCrosshair(d is true); return true; });
        // A new round's warning is the moment to collect the teammates. An attempt that finds no
        // manager or local user leaves the flag unset, so the next warning tries again.
        msgProc.ListenFor("WarnAboutNewRound", (ref object? _) => { GetTeammateCollisionData(); return true; });
        msgProc.ListenFor("ShowingRematchUI", UIShowing);
        msgProc.ListenFor("GamePaused", UIShowing);
        msgProc.AddActionDesc("GetCrosshairTransform", (ref object? d) => { d = Transform; return true; });
        msgProc.AddActionDesc("GetCrosshair", (ref object? d) => { d = this; return true; });
        // Keeps the sender's list itself and not a copy, so what the sender later adds or removes
        // counts from the next frame on. Data of another type leaves the current list in place.
        msgProc.AddActionDesc("IgnoreColliders", (ref object? d) => { if (d is List<Collider> l) stuffToIgnore = l; return true; });
    }

    protected override void Start() => msgProc.NotifyAll("TargetTransformSet", Transform);

    protected override void OnDestroyed() => msgProc.Dispose();

    /// <summary>
    /// Serves both UI notifications, so the latest one decides. With a joystick and no pointer,
    /// someUIisShowing hides the normal crosshair and no menu crosshair replaces it.
    /// </summary>
    private bool UIShowing(ref object? data)
    {
        bool showing = data is true;
        someUIisShowing = showing;
        showMenuCrosshair = showing && !HasJoystick();
        return true;
    }

    /// <summary>
    /// Asks the "main" system on the parent bus and answers false when either is missing. A pointer
    /// in use also answers false, which lets the menu look appear even with a joystick connected.
    /// </summary>
    private bool HasJoystick()
    {
        var parent = msgProc.GetMsgSys()?.parentMsgSys;
        if (parent == null || !parent.HasSystem("main")) return false;
        return parent.getBool("main", "HasJoystick") && !usingPointer;
    }

    // ---- override look ------------------------------------------------------------------------

    public void SetOverrideMaterial(Material newOverrideMaterial)
    {
        useOverrideMaterial = true;
        // Stays true only if this very material is already on the renderer; a different one clears
        // it, and LateUpdate then assigns the new material.
        overrideMaterialAssigned = overrideMaterialAssigned && ReferenceEquals(overrideMaterial, newOverrideMaterial);
        overrideMaterial = newOverrideMaterial;
    }

    /// <summary>
    /// Only sets flags. The next NormalMode pass replaces the material, and needs the forced update
    /// because onTarget may be the same as before the override.
    /// </summary>
    public void DisableOverrideMaterial()
    {
        useOverrideMaterial = false;
        forceMaterialUpdate = true;
    }

    // ---- teammates ----------------------------------------------------------------------------

    /// <summary>Builds, once, the colliders the ray passes through: the living teammates' and the player's own upper body.</summary>
    public void GetTeammateCollisionData()
    {
        // Once built, the list is not built again while this flag is set, so later changes among
        // the teammates do not reach it.
        if (gotTeammateCollisionInfo) return;
        var bus = msgProc.GetMsgSys()?.parentMsgSys;
        if (bus == null || !bus.HasSystem("CompetitorMgr")) return;
        myComp ??= bus.getObject("CompetitorMgr", "GetLocalUser") as Competitor;
        if (myComp == null) return;
        object? found = null;
        bus.doThisInOut("CompetitorMgr", "GetTeammates", myComp, ref found);
        // Copied, so that changes the manager makes to its own list do not alter this one. An
        // answer of another type counts as no teammates.
        teammates = found is List<Competitor> list ? new List<Competitor>(list) : new List<Competitor>();
        teammateColliders.Clear();
        foreach (var t in teammates) teammateColliders.AddRange(t.GetAllColliders());
        var upper = myComp.GetUpperBodyColliders();
        if (upper != null) teammateColliders.AddRange(upper);
        if (myComp.mainCollider != null) teammateColliders.Add(myComp.mainCollider);
        teammateColliderStates.Clear();
        for (int i = 0; i < teammateColliders.Count; i++) teammateColliderStates.Add(false);
        gotTeammateCollisionInfo = true;
    }

    /// <summary>
    /// Call this once before RestoreTeammateColliders. A second call in between would record the
    /// colliders as already off, and restoring would leave them off.
    /// </summary>
    public void DisableTeammateColliders()
    {
        for (int i = 0; i < teammateColliders.Count; i++)
        {
            var c = teammateColliders[i];
            if (c == null) continue;
            teammateColliderStates[i] = c.Enabled;
            c.Enabled = false;
        }
    }

    /// <summary>
    /// Relies on the states DisableTeammateColliders recorded. They start as false, so restoring
    /// without that call would switch the colliders off.
    /// </summary>
    public void RestoreTeammateColliders()
    {
        for (int i = 0; i < teammateColliders.Count; i++)
        {
            var c = teammateColliders[i];
            if (c != null) c.Enabled = teammateColliderStates[i];
        }
        // Comes after the loop, so each competitor refreshes its disc collision with its colliders
        // back in their recorded state.
        if (teammates != null)
            foreach (var t in teammates)
                if (t != null) t.RefreshDiscCollision();
        if (myComp != null) myComp.RefreshDiscCollision();
    }

    /// <summary>
    /// The ray passes through the masked colliders and through walls seen from behind. They are
    /// filtered out of the cast rather than switched off, so nobody's contacts end for a frame.
    /// </summary>
    private bool AcceptForCast(Collider c)
    {
        if (teammateColliders.Contains(c)) return false;
        // A wall's up axis points out of its visible side, so a positive dot product means the ray
        // travels the same way and comes from behind. With up (0,0,1), a view along (0,0,1) gives
        // 1 and passes through, while (0,0,-1) gives -1 and hits. A ray exactly along the wall
        // gives 0 and may still hit.
        if (envWalls.Contains(c) && Vector3.Dot(c.Transform.Up, cameraForward) > 0f) return false;
        return true;
    }

    // ---- every frame --------------------------------------------------------------------------

    protected override void LateUpdate()
    {
        var r = myRenderer;
        // 1. the pulse
        if (!onTarget && !overrideMaterialAssigned && !showMenuCrosshair && r != null)
            r.Material.Color = Color.Lerp(pulseColorLow, pulseColorHigh, MathF.Sin(World.Time.TimeSinceStart * pulseSpeed) * 0.5f + 0.5f);

        // 2-5. the cast
        var aim = cameraTransform ?? Transform;
        cameraPosition = aim.Position;
        // Must be set before the cast, because AcceptForCast reads this field while the ray is
        // tested.
        cameraForward = aim.Forward;
        rayOrigin = cameraPosition;
        hittingSomething = Physics.WorldOf(World).Raycast(cameraPosition, cameraForward, out hit, maxDistance, layerMask, TriggerHits.Ignore, castFilter);

        // 6-7. placement
        hitSomethingThatShouldBeIgnored = hittingSomething && stuffToIgnore.Contains(hit.Collider);
        isTooClose = false;
        // An ignored hit does not place the crosshair unless allowHitIgnorables is set; otherwise
        // it goes to the ray's end as if nothing had been hit.
        bool counted = hittingSomething && (!hitSomethingThatShouldBeIgnored || allowHitIgnorables);
        var facing = MathEx.LookRotation(-cameraForward, Vector3.UnitY);
        if (counted)
        {
            // Pulled back along the ray so it does not sink into the surface: a hit 30 units away
            // with an offset of 0.1 puts it at 29.9.
            Transform.SetPositionAndRotation(hit.Point - cameraForward * offsetFromObjects, facing);
            // Compares squares to avoid a root: with a minimum of 25, a hit 20 units away gives
            // 400 < 625 and is too close. The distance is taken to the hit itself, not to the
            // pulled-back crosshair.
            isTooClose = Vector3.DistanceSquared(cameraPosition, hit.Point) < minDistance * minDistance;
        }
        else Transform.SetPositionAndRotation(cameraPosition + cameraForward * maxDistance, facing);

        // 8. the cone
        withinForwardDirSpan = !restrictToForwardDir || forwardDirTrans == null
            || Vector3.Dot(cameraForward, forwardDirTrans.Forward) >= forwardDirCosThetaCache;

        // 9. the hide verdict
        shouldHide = hideCrosshair || playerIsDead || playerIsBlocking || hitSomethingThatShouldBeIgnored
            || !withinForwardDirSpan || isTooClose
            || (hittingSomething ? hideWhenHit : !drawWhenNoHit)
            || drawingDiscPath || someUIisShowing || freeAim;

        // 10. the pointer line follows the menu look of the frame before
        if (pointerLineRenderer != null) pointerLineRenderer.Enabled = showingMenuCrosshair && usingPointer;

        // 11. the look
        if (showMenuCrosshair && !hideCrosshair) MenuMode(r);
        else
        {
            // Cleared so that the next menu frame counts as a fresh entry and puts the menu
            // material on again.
            showingMenuCrosshair = false;
            // With hideCrosshair set, the override falls through to NormalMode, which switches the
            // renderer off and clears overrideMaterialAssigned, so the override material is
            // assigned afresh when it returns.
            if (useOverrideMaterial && !hideCrosshair)
            {
                if (!overrideMaterialAssigned && r != null && overrideMaterial != null)
                {
                    r.Material = overrideMaterial;
                    overrideMaterialAssigned = true;
                }
                if (!drawingCrosshair) Show(true);
            }
            else NormalMode(r);
        }

        // 12. what the ray hit
        hitTarget = hittingSomething ? hit.Collider.Object : null;
    }

    private void MenuMode(MeshRenderer? r)
    {
        // The material is put on only when the menu look begins, not on each frame it lasts.
        if (!showingMenuCrosshair)
        {
            if (r != null && specialMenuCrosshair != null) r.Material = specialMenuCrosshair;
            showingMenuCrosshair = true;
        }
        if (!drawingCrosshair) Show(true);
        if (usingPointer)
        {
            // the pointer's line takes the crosshair's place
            if (r != null) r.Enabled = false;
            // Recording the crosshair as not drawn lets NormalMode switch the renderer back on
            // after the menu closes, if the verdict allows it.
            drawingCrosshair = false;
        }
        else
        {
            if (r != null) r.Enabled = normalRenderStatus;
            drawingCrosshair = normalRenderStatus;
        }
    }

    /// <summary>
    /// Changes the renderer only when the verdict differs from what is drawn, and the powered
    /// materials only when onTarget flips or an update is forced. It updates the material even
    /// while the crosshair is hidden, so the look is already right when it reappears.
    /// </summary>
    private void NormalMode(MeshRenderer? r)
    {
        // the verdict stands for the frame: a dead or blocking player, a path on show, a hit too
        // close or one that is hidden by the scene's flags keep the crosshair off
        if (shouldHide && drawingCrosshair) Show(false);
        else if (!shouldHide && !drawingCrosshair) Show(true);

        if (poweredOn)
        {
            // hit.Collider is read only after hittingSomething is known to be true. With
            // skipTargetableCheck, any hit counts as a target.
            bool targetable = hittingSomething && (skipTargetableCheck || Targetable.CanTarget(hit.Collider));
            if (targetable && (!onTarget || forceMaterialUpdate)) Put(r, onTargetMaterial);
            else if (!targetable && (onTarget || forceMaterialUpdate)) Put(r, highlightMaterial);
            onTarget = targetable;
            forceMaterialUpdate = false;
        }
        else if (r != null && normalMaterial != null && !ReferenceEquals(r.Material, normalMaterial)) r.Material = normalMaterial;
        // The normal look may have replaced the override material, so the override has to be
        // assigned again when it is next used.
        overrideMaterialAssigned = false;
    }

    /// <summary>
    /// A missing renderer or material leaves the current look as it is, so an unassigned material
    /// slot does not blank the crosshair.
    /// </summary>
    private static void Put(MeshRenderer? r, Material? m)
    {
        if (r != null && m != null) r.Material = m;
    }

    /// <summary>
    /// Sets the renderer and both flags together. MenuMode and NormalMode decide by these flags, so
    /// a renderer switched elsewhere would go unnoticed by them.
    /// </summary>
    private void Show(bool show)
    {
        normalRenderStatus = show;
        if (myRenderer != null) myRenderer.Enabled = show;
        drawingCrosshair = show;
    }
}
