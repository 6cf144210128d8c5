/*
 * Runs one competitor from its creation to its frame-by-frame life. OnCreated puts its answers on
 * the message bus and gives the move controller its assignment hook. Attached resolves the token
 * and calls Initialize, then lets the move controller assign a mover. That assignment comes back
 * through SpecialMoverAssignStuff, which fills rb and myTransform; until then the code that moves
 * the competitor does nothing. ControlGained fills the command ring and, for the local player
 * only, links the screen systems to this bus. FrameUpdate raises the game state to Ready once the
 * mover is there and catches falls out of the arena.
 */
using System.Numerics;
using RingCircuit.Platform.Anim;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;
using Body = RingCircuit.Platform.Physics.RigidBody;

namespace RingCircuit.Game.Gameplay;

/// <summary>
/// The networked competitor, one entity per competitor on every peer. At attach it turns its token
/// into its record, builds its body from the set-up's templates, joins the buses, enters its team,
/// takes its spawn point, sets up a computer competitor's input modules where this peer runs them
/// and adds the replay handlers its controllers read. It rides its networked mover once that arrives.
/// </summary>
public partial class Competitor : Bolt.EntityEventListener<ICompetitorState>
{
    /// <summary>
    /// Anything but Alive counts as out: IsAlive and CanCatchDisc compare with that one value, so a
    /// Dying competitor already drops out of CompetitorMgr's teammate and opponent lists and has
    /// its throws refused.
    /// </summary>
    public enum LifeState { Unknown = 0, Alive = 1, Dying = 2, Dead = 3 }

    /// <summary>
    /// Attached and GetReady set GettingReady, FrameUpdate turns that into Ready once a mover is
    /// assigned, and GameOn sets InGame whatever the state was before.
    /// </summary>
    public enum GameState { Unknown = 0, GettingReady = 1, Ready = 2, InGame = 3, Celebrating = 4, NotReady = 5, Defeated = 6 }

    [NotCopied] public LifeState lifeState = LifeState.Alive;
    [NotCopied] public GameState gameState = GameState.Unknown;
    public IKControl? ikControl;
    public MsgSys? msgSys;
    [NotCopied] public CompetitorMgr? competitorMgr;
    /// <summary>
    /// The bus of this competitor's input source: SpawnAI sets it to the one on the computer module
    /// copy, SetupNetControl to the arena's shared one for a user-controlled competitor.
    /// </summary>
    [NotCopied] public MsgSys? inputHandlingMsgSys;
    [NotCopied] public NetMoveInputHandler? netMoveInputHandler;
    [NotCopied] public NetActionInputHandler? netActionInputHandler;
    public ka.MoveController? moveController;
    public Transform? firstPersonCamLoc;
    public Transform? bodyTransform;
    public CapsuleCollider? mainCollider;
    public BoxCollider? lowerBodyCollider;
    public CurveTimer goSpawnTimer = new();
    [NotCopied] public Transform? spawnLocation;
    /// <summary>The points display of this competitor's hits; may be empty.</summary>
    public DiscScore? myScore;
    [NotCopied] public Body? rb;
    /// <summary>
    /// The mover's transform, not the competitor's own. SpecialMoverAssignStuff sets it, so
    /// IsInitialized reports an assigned mover rather than a finished Initialize.
    /// </summary>
    [NotCopied] public Transform? myTransform;
    public float minimumY = -10f;
    [NotCopied] public Main? main;
    [NotCopied] public CompetitorInfo? compInfo;
    /// <summary>
    /// CompetitorMgr compares teams by reference, so this has to be the very instance registered
    /// there; a copy with equal values would count as another team.
    /// </summary>
    [NotCopied] public TeamColorDef? team;
    [NotCopied] public float hitPoints = 3f;
    public float fullHitPoints = 3f;
    public Transform? competitorGroundTransform;
    public Transform? targetTransform;
    public Transform? facingTransform;
    [NotCopied] public CompetitorPuppet? puppet;
    [NotCopied] public Action? resurrectFunc;
    [NotCopied] public Action? deathFunc;
    [NotCopied] public Action? hitFunc;
    [NotCopied] public List<Collider>? myCollidersCache;
    public int simulateControllerCacheSize = 60;
    [NotCopied] public ka.CircleBuffer<CompetitorCommandCacheItem> competitorCommandCache = new();
    [NotCopied] public MsgProc msgProc = new("Competitor");

    /// <summary>
    /// One delegate serves every competitor: the method is static and finds its competitor through
    /// the move controller it is handed.
    /// </summary>
    private static readonly ka.SpecialAssignInstructions specialMoverAssign = SpecialMoverAssignStuff;

    // ---- properties -------------------------------------------------------------------------------

    public Transform? CenterOfCompetitor => puppet?.centerOfCompetitor;
    public Targetable[]? Targetables => puppet?.targetables;
    public SceneObject[]? WorldSpaceObjects => puppet?.worldSpaceObjects;
    public GameSetupInfo? gsi => main?.gameSetupInfo;
    public bool IsInitialized => myTransform != null;
    /// <summary>
    /// Control, not ownership: a peer can own the entity while another controls it. Comparing with
    /// true makes a missing entity count as not local.
    /// </summary>
    public bool IsLocal => Entity?.HasControl == true;
    /// <summary>
    /// Leaves out computer competitors, which this peer may control too, and a competitor whose
    /// record is not set yet.
    /// </summary>
    public bool IsLocalUser => IsLocal && compInfo != null && compInfo.IsUserControlled();
    public bool IsAlive => lifeState == LifeState.Alive;
    public bool CanCatchDisc => lifeState == LifeState.Alive;
    public bool ReadyToPlay => gameState == GameState.Ready;
    public bool PlayingGame => gameState == GameState.InGame;
    public bool IsDefeated => gameState == GameState.Defeated;

    // ---- creation ---------------------------------------------------------------------------------

    protected override void OnCreated()
    {
        if (msgSys != null) msgProc.Register(msgSys);
        msgProc.AddActionDesc("GetCompetitor", (ref object? d) => { d = this; return true; });
        msgProc.AddActionDesc("GetHitPoints", (ref object? d) => { d = hitPoints; return true; });
        msgProc.AddQuery("IsAlive", (ref bool d) => { d = IsAlive; return true; });
        msgProc.AddQuery("IsPlayingGame", (ref bool d) => { d = PlayingGame; return true; });
        msgProc.AddActionDesc("Get1stPersonCameraLoc", (ref object? d) => { d = firstPersonCamLoc; return true; });
        // The two names are answered in a second form here, beside the queries of the same name
        // above; a change of meaning has to be made in both.
        msgProc.AddActionDescBool("IsAlive", (ref bool b) => { b = IsAlive; return true; });
        msgProc.AddActionDescBool("IsPlayingGame", (ref bool b) => { b = PlayingGame; return true; });
        msgProc.ListenFor("WarnAboutNewRound", (ref object? _) => { WarnAboutNewRound(); return true; });
        msgProc.ListenFor("GetReadyForRound", (ref object? _) => { GetReady(); return true; });
        msgProc.ListenFor("GameOn", (ref object? _) => { GameOn(); return true; });
        msgProc.ListenFor("AWinnerIsYou", (ref object? _) => { gameState = GameState.Celebrating; return true; });
        msgProc.ListenFor("GamePaused", GamePausedCmd);

        goSpawnTimer.Set(null, PutBackOnSpawn);

        moveController ??= GetComponent<ka.MoveController>();
        // The hook has to be in place before Attached raises readyToAssign, or a mover could be
        // assigned without the body being moved onto it.
        if (moveController != null) moveController.specialAssignInstructions = specialMoverAssign;
    }

    protected override void OnDestroyed() => msgProc.Dispose();

    /// <summary>
    /// Does nothing until both a mover and a spawn point exist. Only the position is set, so the
    /// facing stays as it was.
    /// </summary>
    private void PutBackOnSpawn()
    {
        if (myTransform != null && spawnLocation != null) myTransform.Position = spawnLocation.Position;
    }

    private bool GamePausedCmd(ref object? data)
    {
        // The data must be a boxed bool. Other data, or a competitor with no mover yet, changes
        // nothing, and the message is still reported as handled.
        if (moveController?.mover != null && data is bool pause) moveController.mover.SetPause(pause);
        return true;
    }

    public void WarnAboutNewRound() => goSpawnTimer.Start();

    public void GetReady()
    {
        hitPoints = fullHitPoints;
        // Steps back to GettingReady even when the mover is long assigned; FrameUpdate then makes
        // it Ready on its next run.
        gameState = GameState.GettingReady;
        RefreshDiscCollision();
    }

    public void GameOn() => gameState = GameState.InGame;

    // ---- attach -----------------------------------------------------------------------------------

    public override void Attached()
    {
        // Each early return below leaves compInfo unset. ControlGained tests for that, because
        // main may already be set when the record is refused.
        if (AttachToken is not CompetitorToken token)
        {
            Log.Warning("Competitor: Attached without a competitor token; left unset");
            return;
        }
        main = World.FindFirst<Main>();
        var compSetup = main?.gameSetupInfo?.compSetup;
        if (main == null || compSetup == null)
        {
            Log.Warning("Competitor: Attached with no arena controller or competition set-up in the scene");
            return;
        }
        var info = token.GetCompInfo(compSetup);
        if (info == null) return; // refused and logged by the token

        Log.Info("Competitor: Attached: Before Initialized");
        Initialize(main, info, info.teamColorDef!);
        Log.Info("Competitor: Attached: After Initialized");
        // Raised only after Initialize, so that moverID and the spawn point are known by the time
        // the mover is assigned.
        if (moveController != null) moveController.readyToAssign = true;
        hitPoints = fullHitPoints;
        gameState = GameState.GettingReady;
        RefreshDiscCollision();
    }

    /// <summary>
    /// The order matters. The body comes first, because RegisterSystems re-parents its world
    /// objects and AddCompetitor colours it through SetupForTeam; with no puppet both would
    /// silently do nothing. SpawnIntoArena needs the team and the record set at the top.
    /// </summary>
    public void Initialize(Main main, CompetitorInfo compInfo, TeamColorDef teamColorDef)
    {
        this.main = main;
        this.compInfo = compInfo;
        team = teamColorDef;
        if (moveController != null) moveController.moverID = compInfo.moverID;
        InstantiateParts();
        RegisterSystems();
        main.competitorMgr?.AddCompetitor(team, this);
        SpawnIntoArena();
        SetupAI();
        SetupNetControl();
        AddNetControls();
    }

    private void InstantiateParts()
    {
        // A record without a puppet, or a template without a CompetitorPuppet, leaves puppet null
        // and the set-up goes on. CenterOfCompetitor is then null, and CompetitorMgr leaves this
        // competitor out of its centre lists.
        if (compInfo?.puppet == null) return;
        var body = World.Instantiate(compInfo.puppet.Object);
        puppet = body.GetComponent<CompetitorPuppet>();
        if (puppet == null) return;
        if (compInfo.helmet != null) puppet.SetupHelmet(World.Instantiate(compInfo.helmet));
        if (ikControl?.pai != null) ikControl.pai.extraRotationForLeftHandBlocking = puppet.leftHandBlockingRotation;
        puppet.competitor = this;
        puppet.msgSys = msgSys;
        if (competitorGroundTransform != null)
        {
            body.Transform.SetParent(competitorGroundTransform, false);
            body.Transform.LocalPosition = Vector3.Zero;
            body.Transform.LocalRotation = Quaternion.Identity;
        }
        // Searched after the body is parented, so an animator on the body can be found as well.
        // Rebind follows the change of avatar so that the animator binds to the new body's bones.
        var animator = GetComponentInChildren<Animator>();
        if (animator != null)
        {
            animator.Avatar = compInfo.puppet.avatar;
            animator.Rebind();
        }
        var voice = body.GetComponent<SoundClipMgr>();
        ka.D.AssertPrint(voice != null, "Our Competitor Puppet does NOT HAVE a SoundClipMgr on the body! This is needed for competitor to have a VOICE!");
        // Track 0 keeps the standard sounds; tracks 1 and 2 alike switch to the one alternate set.
        if (voice != null && puppet.voiceTrack != 0) voice.UseAlternateSoundPairs();
    }

    private void RegisterSystems()
    {
        Log.Info("Competitor: RegisterSystems: Before all the initializations");
        competitorMgr = main!.competitorMgr;
        if (main.worldObjectsGroup != null) AssignWorldSpaceObjects(main.worldObjectsGroup);
        if (msgSys != null)
        {
            // The arena's managers are registered on this competitor's own bus, so its parts can
            // ask them there without a reference to them.
            main.discMgr?.msgProc.Register(msgSys);
            main.flashMgr?.msgProc.Register(msgSys);
            main.competitorMgr?.msgProc.Register(msgSys);
            main.matchMgr?.msgProc.Register(msgSys);
            msgSys.parentMsgSys = main.mainMsgSys;
        }
        Log.Info("Competitor: RegisterSystems: After all the initializations");
    }

    /// <summary>Spawn index i takes the slot's location (i + 1) mod n; a slot with no locations leaves none, with a log line.</summary>
    private void SpawnIntoArena()
    {
        var arenaMgr = main!.arenaMgr;
        if (arenaMgr == null || team == null) return;
        var spawns = arenaMgr.GetSpawnLocations(team);
        if (spawns.Count == 0)
        {
            Log.Warning($"Competitor: team '{team.teamName}' has no spawn locations; competitor {compInfo!.competitorID} has no spawn point");
            return;
        }
        // With four locations, spawn index 0 takes location 1, index 3 takes (3 + 1) mod 4 = 0 and
        // index 5 takes 2, so high indexes share locations. The test for an empty list above keeps
        // the divisor from being zero.
        spawnLocation = arenaMgr.GetSpawnLocation(team, ka.Math.mod(compInfo!.spawnIndex + 1, spawns.Count));
    }

    private void SetupAI()
    {
        var type = compInfo!.controlType;
        bool owner = Entity?.IsOwner == true;
        // The test is on ownership, not control: HostAI modules are made on the owning peer,
        // ClientAI modules on a peer that does not own the entity. User-controlled types match
        // neither case.
        if ((type == ControlType.ClientAI && !owner) || (type == ControlType.HostAI && owner)) SpawnAI();
    }

    /// <summary>
    /// Makes this competitor's computer input modules from its template. The template index comes from
    /// another peer's record, so one outside this peer's list is refused with a log line.
    /// </summary>
    private void SpawnAI()
    {
        var m = main!;
        int aiType = compInfo!.aiType;
        var templates = m.ComputerTemplates();
        SceneObject? template = aiType >= 0 && aiType < templates.Count ? templates[aiType] : null;
        // a campaign's opponents are its own: the special type serves the other games only
        if (!m.IsCampaign() && m.gameSetupInfo?.useSpecialAIType == true && m.gameSetupInfo.specialAIType != null) template = m.gameSetupInfo.specialAIType;
        // Tested after the special type has had its turn, so an index outside the list is refused
        // only where no special type replaces it. With three templates, 0 to 2 are in the list and
        // 3 or -1 give null.
        if (template == null)
        {
            Log.Warning($"Competitor: computer template {aiType} of {templates.Count} refused for competitor {compInfo.competitorID}");
            return;
        }
        var copy = World.Instantiate(template, m.aiGroup?.Transform);
        var move = copy.GetComponent<MoveInputAI>();
        if (move != null)
        {
            move.arenaInfo = m.arenaInfo ?? m.gameSetupInfo?.arenaInfo;
            move.competitorMsgSys = msgSys;
        }
        var action = copy.GetComponent<ActionInputAI>();
        if (action != null) action.competitorMsgSys = msgSys;
        // The link runs both ways: the modules hold the competitor's bus, and the competitor keeps
        // the bus of the copy.
        inputHandlingMsgSys = copy.GetComponent<MsgSys>();
    }

    private void SetupNetControl()
    {
        if (compInfo!.IsUserControlled()) inputHandlingMsgSys = main!.inputHandlingMsgSys;
        // A controlling peer fills its ring in ControlGained. An owner without control fills it
        // here instead, and a peer that is neither gets none from this method.
        if (Entity?.IsOwner == true && !Entity.HasControl) FillCommandRing();
    }

    private void AddNetControls()
    {
        netMoveInputHandler = Object.AddComponent<NetMoveInputHandler>();
        netMoveInputHandler.targetTransform = targetTransform;
        netMoveInputHandler.facingTransform = facingTransform;
        if (msgSys != null) netMoveInputHandler.msgProc.Register(msgSys);
        netActionInputHandler = Object.AddComponent<NetActionInputHandler>();
        var buttons = main!.inputHandler?.actionButtonPairs;
        // Without button pairs the handler is still added and registered, only with no buttons set
        // up.
        if (buttons != null) netActionInputHandler.SetupButtons(buttons);
        if (msgSys != null) netActionInputHandler.msgProc.Register(msgSys);
    }

    // ---- control ----------------------------------------------------------------------------------

    private static readonly Func<CompetitorCommandCacheItem> makeCacheItem = CompetitorCommandCacheItem.Create;

    /// <summary>
    /// The size is read at this moment, so a change to simulateControllerCacheSize counts only from
    /// the next fill.
    /// </summary>
    private void FillCommandRing() => competitorCommandCache.Init(simulateControllerCacheSize, makeCacheItem);

    public override void ControlGained()
    {
        // Filled before any of the returns below, so a computer competitor that gains control gets
        // its ring too.
        FillCommandRing();
        if (compInfo == null || main == null) return;
        bool owner = Entity?.IsOwner == true;
        // A HostUser is the local player on the owning peer, a ClientUser on a peer that does not
        // own the entity. HostAI and ClientAI match neither and stop at the next line.
        bool localPlayer = (owner && compInfo.controlType == ControlType.HostUser) || (!owner && compInfo.controlType == ControlType.ClientUser);
        if (!localPlayer) return;
        if (msgSys != null)
        {
            // only the local player's bus carries the crosshair, the camera, the prediction path and the screen flash
            if (main.crosshair != null) main.crosshair.msgProc.Register(msgSys);
            if (main.cameraMgr != null) main.cameraMgr.msgProc.Register(msgSys);
            if (main.discPath != null) main.discPath.msgProc.Register(msgSys);
            if (main.fullScreenFlash != null) main.fullScreenFlash.msgProc.Register(msgSys);
        }
        // The source layer is only looked up, while the target is created if missing. A negative
        // result means there is no such layer, so there is nothing to move.
        int from = Layers.NameToLayer(main.replacementLayer);
        int to = Layers.NameToLayer(main.playerLayer, create: true);
        if (from >= 0) MoveLayer(Object, from, to);
        main.playerCompetitor = this;
        if (main.playerIndicator != null && firstPersonCamLoc?.Parent != null)
            ka.Trans.ParentAndZeroOut(main.playerIndicator.Transform, firstPersonCamLoc.Parent);
        if (msgSys?.HasSystem("Crosshair") == true)
        {
            // Hands over the player's own colliders so that the crosshair does not settle on the
            // player's body. The variable is typed object because doThis takes its data by
            // reference.
            object? cols = GetAllColliders();
            msgSys.doThis("Crosshair", "IgnoreColliders", ref cols);
        }
    }

    private static void MoveLayer(SceneObject o, int from, int to)
    {
        // Children are visited even when their parent is on another layer, so a matching part
        // below a non-matching one still moves, and parts on other layers keep theirs.
        if (o.Layer == from) o.Layer = to;
        foreach (var child in o.Transform.Children) MoveLayer(child.Object, from, to);
    }

    // ---- mover ------------------------------------------------------------------------------------

    /// <summary>Moves the competitor's body and rigid body onto its mover and places it on the spawn point.</summary>
    public static void SpecialMoverAssignStuff(ka.MoveController moveController, ka.Mover mover, object? data)
    {
        Log.Info("Doing special assignment stuff MAANNNNN!!!");
        var comp = moveController.GetComponent<Competitor>();
        if (comp == null) return;
        mover.DiscardDefaultGeom();
        // The invariant culture gives the same name on every machine: Competitor with mover 12
        // becomes Competitor12.
        mover.Object.Name = comp.Object.Name + mover.moverID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        mover.Object.Layer = comp.Object.Layer;

        // The old body's values must be copied before it goes, and it is destroyed at once so that
        // the competitor is not simulated with two bodies for the rest of the frame.
        var oldRb = comp.GetComponent<Body>();
        var newRb = mover.Object.AddComponent<Body>();
        if (oldRb != null)
        {
            ka.GameObjectHelper.CopyRBValues(oldRb, newRb);
            comp.World.DestroyImmediate(oldRb);
        }
        comp.rb = newRb;
        comp.myTransform = mover.Transform;
        mover.AssignRigidbody(newRb);
        if (comp.bodyTransform != null) mover.myGeom = comp.bodyTransform.Object;

        // Chosen from the control held at the moment of assignment. The controlling peer gets wide
        // interpolation limits (100 against 30) and slower position convergence (50 against 100);
        // the other peers also get the convergence curve and prediction.
        if (comp.IsLocal)
        {
            mover.interpMaxValues.posMag = 100f; mover.interpMaxValues.velMag = 100f;
            mover.convergenceMaxRates.posMag = 50f; mover.convergenceMaxRates.velMag = 50f;
        }
        else
        {
            mover.interpMaxValues.posMag = 30f; mover.interpMaxValues.velMag = 30f;
            mover.convergenceMaxRates.posMag = 100f; mover.convergenceMaxRates.velMag = 50f;
            mover.useConvergenceCurve = true;
            mover.predictAheadAmount = 0.5f;
            mover.interpOnPresentDeltas = true;
        }

        // the parts keep their places relative to the competitor, not to wherever the mover was spawned
        mover.Transform.SetPositionAndRotation(comp.Transform.Position, comp.Transform.Rotation);
        var children = comp.Transform.Children;
        // Walks backwards because SetParent takes the child out of this list. Going forwards,
        // moving child 0 would bring child 1 down to index 0 and the loop would skip it.
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (child.Name == "Head")
            {
                // The head stays under the competitor instead of riding the mover, so it has to be
                // turned to the spawn point's facing separately.
                if (comp.spawnLocation != null) child.Rotation = comp.spawnLocation.Rotation;
                continue;
            }
            child.SetParent(mover.Transform, true);
        }
        // Only now does the mover go to the spawn point, carrying the parts attached above. Moving
        // it before the loop would leave them behind, because they keep their world places when
        // re-parented.
        if (comp.spawnLocation != null)
            mover.Transform.SetPositionAndRotation(comp.spawnLocation.Position, comp.spawnLocation.Rotation);
        // The rigid body holds a pose of its own, so an active one is set to match the transform.
        if (newRb.IsActiveAndEnabled)
        {
            newRb.Position = mover.Transform.Position;
            newRb.Rotation = mover.Transform.Rotation;
        }
    }

    // ---- parts ------------------------------------------------------------------------------------

    public void SetupForTeam(TeamColorDef team)
    {
        this.team = team;
        puppet?.SetupForTeam(team);
    }

    public void AssignWorldSpaceObjects(SceneObject worldSpaceGrp)
    {
        if (puppet == null) return;
        // These objects leave the competitor's hierarchy and keep their world places. Destroying
        // the competitor no longer takes them along, which is why DestroyWorldObjects exists.
        foreach (var o in puppet.worldSpaceObjects)
            if (o != null) o.Transform.SetParent(worldSpaceGrp.Transform, true);
    }

    public void DestroyWorldObjects()
    {
        if (puppet == null) return;
        foreach (var o in puppet.worldSpaceObjects)
            if (o != null) World.Destroy(o);
    }

    public void ForceAlignment()
    {
        var pivot = bodyTransform?.Object.GetComponent<AutoPivot>();
        if (pivot == null) return;
        // CompetitorMgr reaches this for each competitor in turn on the AlignYourself message; one
        // without a body or an AutoPivot is passed over.
        pivot.ForcePivotNow(pivot.quickPivotMultiplier);
        Log.Info("ForceAlignment: " + pivot.autoPivotActive);
    }

    public List<Collider> GetAllColliders()
    {
        // An empty result is not kept as final, so the search is repeated until colliders turn up.
        // After that the same list is handed to every caller: they must not change it, and
        // colliders added later are missing until the cache is cleared.
        if (myCollidersCache != null && myCollidersCache.Count > 0) return myCollidersCache;
        myCollidersCache = bodyTransform != null ? bodyTransform.Object.GetComponentsInChildren<Collider>(true) : new List<Collider>();
        return myCollidersCache;
    }

    public List<Collider>? GetUpperBodyColliders() => puppet?.upperBodyColliders;

    public SceneObject? GetPhysicalGameObject() => bodyTransform?.Object;

    // ---- every frame ------------------------------------------------------------------------------

    protected override void FrameUpdate()
    {
        // Needs both conditions, so a round's GettingReady lasts until a mover has been assigned,
        // however late it arrives.
        if (gameState == GameState.GettingReady && moveController?.MoverIsAssigned() == true) gameState = GameState.Ready;
        goSpawnTimer.Update(World.Time.DeltaTime);
        // Catches a fall through the floor. With the default limit, (3, -12, 5) becomes (3, 1, 5),
        // while a height of exactly -10 is left alone.
        if (myTransform != null && myTransform.Position.Y < minimumY)
        {
            var p = myTransform.Position;
            myTransform.Position = new Vector3(p.X, 1f, p.Z);
            if (rb != null)
            {
                // The body is moved along with the transform, and its vertical speed is cleared so
                // that the fall does not carry on from the new height: (2, -20, 1) becomes (2, 0,
                // 1).
                rb.Position = myTransform.Position;
                var v = rb.Velocity;
                rb.Velocity = new Vector3(v.X, 0f, v.Z);
            }
        }
    }
}
