using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Control;

// The kick: the button starts the clip, the clip's events open and close the foot's hit detection
// and blend the foot's IK toward the chosen target, and the clip's end frees the next kick.
public partial class PlayerActionInput
{
    [NotCopied] public AttackPart? kickFoot;
    [NotCopied] public bool isKicking;
    public float kickingIKRequestTime = 0.8f;
    [NotCopied] public bool kickIKTargeting;
    public bool kickDisks = true;
    [NotCopied] public Transform? kickEnemyTarget;
    public Transform? kickDefaultPos;
    public float kickEnemyCosTheta = 0.7f;
    private readonly List<Transform> kickCandidates = new();

    /// <summary>The button starts a kick; while the foot is targeting, its IK goal follows the target.</summary>
    private void KickStep()
    {
        if (InputStart("Kick") && KickAllowed()) StartKick();
        if (kickIKTargeting && kickEnemyTarget != null && playerAnimControl?.footIKTarget != null)
            playerAnimControl.footIKTarget.Position = kickEnemyTarget.Position;
    }

    private bool KickAllowed()
    {
        if (kickFoot == null && msgSys != null && msgSys.HasSystem("Puppet")) kickFoot = msgSys.getObject("Puppet", "GetKickFoot") as AttackPart;
        return kickFoot != null && !isKicking && ActionAllowed();
    }

    private void StartKick()
    {
        playerAnimControl?.InitiateKick();
        SetPivot(true);
        isKicking = true;
        if (msgSys != null && msgSys.HasSystem("IKControl")) msgSys.doThis("IKControl", "EnableFor", kickingIKTime.For(kickingIKRequestTime));
    }

    public void BeginRFIK(float framesToBlendIKin)
    {
        playerAnimControl?.StartKickIK(framesToBlendIKin / FramesPerSecond);
        kickIKTargeting = true;
        ChooseKickTarget();
    }

    public void KickDetectStart(float framesToBlendIKin) => kickFoot?.StartDetection();

    public void KickDetectEnd(float framesToBlendIKout)
    {
        if (!kickIKTargeting) return;
        kickFoot?.EndDetection();
        playerAnimControl?.EndKickIK(framesToBlendIKout / FramesPerSecond);
        kickIKTargeting = false;
    }

    public void KickComplete()
    {
        SetPivot(false);
        isKicking = false;
    }

    private void TerminateKick()
    {
        playerAnimControl?.TerminateKickIK();
        kickFoot?.EndDetection();
        kickIKTargeting = false;
        isKicking = false;
    }

    /// <summary>
    /// The nearest opponent (or opponent's disc) inside the cone around the aim direction, else
    /// the default place in front of the foot.
    /// </summary>
    public void ChooseKickTarget()
    {
        if (targetTransform == null || competitor == null)
        {
            kickEnemyTarget = kickDefaultPos;
            return;
        }
        kickCandidates.Clear();
        var mgr = competitor.competitorMgr;
        if (mgr != null) kickCandidates.AddRange(mgr.GetOpponentCenterTransforms(competitor));
        if (kickDisks && msgSys != null && msgSys.HasSystem("DiscMgr"))
        {
            object? discs = null;
            msgSys.doThisInOut("DiscMgr", "GetOpponentDiscTransforms", competitor.team, ref discs);
            if (discs is List<Transform> list) kickCandidates.AddRange(list);
        }
        var origin = (competitor.CenterOfCompetitor ?? Transform).Position;
        // the cone is tested against the unit aim direction, so its width does not depend on how far the aim target lies
        var toTarget = MathEx.SafeNormalize(targetTransform.Position - origin);
        Transform? best = null;
        float bestSq = float.MaxValue;
        foreach (var c in kickCandidates)
        {
            if (c == null) continue;
            var to = c.Position - origin;
            if (Vector3.Dot(toTarget, MathEx.SafeNormalize(to)) < kickEnemyCosTheta) continue;
            float sq = to.LengthSquared();
            if (sq < bestSq)
            {
                best = c;
                bestSq = sq;
            }
        }
        kickEnemyTarget = best ?? kickDefaultPos;
    }
}
