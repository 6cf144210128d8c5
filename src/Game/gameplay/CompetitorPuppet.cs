using System.Numerics;
using RingCircuit.Platform.Anim;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Gameplay;

/// <summary>
/// A competitor's visible body: the copy of the chosen body template, with the parts the rest of
/// the game needs, the helmet under its head node, and the team colours on its renderers.
/// </summary>
public class CompetitorPuppet : Component, ITeamColorable
{
    public MsgSys? msgSys;
    public Competitor? competitor;
    /// <summary>The bone layout the competitor's animation controller takes at attach.</summary>
    public Avatar? avatar;
    public Transform? centerOfCompetitor;
    public Transform? headNode;
    public Component? fbIK;
    public AttackPart? kickFoot;
    public List<SceneObject> holsterPositions = new();
    public DiscHolster? discHolster;
    public Vector3 leftHandBlockingRotation;
    public Vector3 leftHandNormalRotation;
    public Vector3 shoulderPoint;
    public float shoulderExtendAmt = 4f;
    public SceneObject? playerMesh1stPerson;
    public SceneObject? playerMesh3rdPerson;
    public SceneObject? playerHead1stPerson;
    public SceneObject? playerHead3rdPerson;
    public int voiceTrack;
    public List<MeshRenderer> renderers = new();
    public List<SceneObject> teamColorableGameObjects = new();
    public Targetable[] targetables = Array.Empty<Targetable>();
    public List<Collider> upperBodyColliders = new();
    public SceneObject[] worldSpaceObjects = Array.Empty<SceneObject>();
    [NotCopied] public MsgProc msgProc = new("Puppet");

    protected override void Start()
    {
        msgProc.AddActionDesc("playerMesh3rdPerson", (ref object? d) => { d = playerMesh3rdPerson; return true; });
        msgProc.AddActionDesc("playerMesh1stPerson", (ref object? d) => { d = playerMesh1stPerson; return true; });
        msgProc.AddActionDesc("playerHead1stPerson", (ref object? d) => { d = playerHead1stPerson; return true; });
        msgProc.AddActionDesc("playerHead3rdPerson", (ref object? d) => { d = playerHead3rdPerson; return true; });
        msgProc.AddActionDesc("GetFullBodyIK", (ref object? d) => { d = fbIK; return true; });
        msgProc.AddActionDesc("GetKickFoot", (ref object? d) => { d = kickFoot; return true; });
        if (msgSys != null) msgProc.Register(msgSys);
    }

    protected override void OnDestroyed() => msgProc.Dispose();

    /// <summary>Puts the helmet copy on the head; it is coloured last, so it ends in the helmet colour.</summary>
    public void SetupHelmet(SceneObject helmet)
    {
        if (headNode != null)
        {
            helmet.Transform.SetParent(headNode, false);
            helmet.Transform.LocalPosition = Vector3.Zero;
            helmet.Transform.LocalRotation = Quaternion.Identity;
            helmet.Transform.LocalScale = Vector3.One;
        }
        teamColorableGameObjects.Add(helmet);
        var hp = helmet.GetComponent<HelmetPuppet>();
        if (hp?.helmetRenderer != null) renderers.Add(hp.helmetRenderer);
        playerHead3rdPerson = helmet;
    }

    public void SetupForTeam(TeamColorDef team)
    {
        foreach (var colorable in GetTeamColorables()) colorable.ApplyTeamColor(team);
    }

    public List<ITeamColorable> GetTeamColorables()
    {
        var list = new List<ITeamColorable>();
        foreach (var go in teamColorableGameObjects)
            if (go != null) list.AddRange(TeamColorDef.GetTeamColorables(go));
        return list;
    }

    public bool ApplyTeamColor(TeamColorDef team)
    {
        // each renderer holds its own material copy, so every body keeps its own colours
        foreach (var r in renderers)
            if (r != null) r.Material.Color = team.uniformColor;
        return true;
    }
}
