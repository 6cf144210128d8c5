using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Control;

/// <summary>
/// A prototype disc-throwing enemy on the agent framework: with its disc it walks to an offence
/// position and throws at the enemy with a lead; without it, it walks to a defence position and
/// waits there for the disc to come back.
/// </summary>
public class EnemyAI : BaseAgentAI
{
    /// <summary>The destination the navigation module chose last.</summary>
    [NotCopied] public Transform? destObj;
    [NotCopied] public bool haveDisc;
    [NotCopied] public bool inDefenseLocation;
    [NotCopied] public bool inOffenseLocation;
    [NotCopied] public bool wantToThrow;
    [NotCopied] public bool needToWait;
    [NotCopied] public bool wantToGetCloserToEnemy;
    [NotCopied] public bool wantToGetToDefenseLocation;

    private CmdCallback? arrivedLocation;

    protected override void Start()
    {
        arrivedLocation = ArrivedLocation;
        AddAIActivity("Normal", null, ThinkNormal, DecideNormal);
        AddAIActivity("Throw Disc", () => msgSys?.doThis("DISC", "throw at enemy predictive"), ThinkNormal, DecideNormal);
        AddAIActivity("Wait Disc", null, null, DecideWaitForDisc);
        AddAIActivity("Go to off pos", () => WalkTo("go to off pos"), null, null);
        AddAIActivity("Go to def pos", () => WalkTo("go to def pos"), null, DecideWaitForDisc);
        senseFunc = Sense;
        BeginWith("Normal");
    }

    private void WalkTo(string command)
    {
        if (msgSys == null) return;
        object? data = destObj;
        msgSys.doThis("NAV", command, ref data, arrivedLocation);
        destObj = data as Transform;
    }

    public void Sense()
    {
        if (msgSys == null) return;
        haveDisc = msgSys.getBool("DISC", "HAS DISC");
        inDefenseLocation = msgSys.getBool("NAV", "in def pos");
        inOffenseLocation = msgSys.getBool("NAV", "in off pos");
    }

    public void ThinkNormal()
    {
        wantToThrow = needToWait = wantToGetCloserToEnemy = wantToGetToDefenseLocation = false;
        if (haveDisc)
        {
            if (inOffenseLocation) wantToThrow = true;
            else wantToGetCloserToEnemy = true;
        }
        else
        {
            if (inDefenseLocation) needToWait = true;
            else wantToGetToDefenseLocation = true;
        }
    }

    public void DecideNormal()
    {
        if (wantToThrow) DoAIActivity("Throw Disc");
        else if (wantToGetCloserToEnemy) DoAIActivity("Go to off pos");
        else if (wantToGetToDefenseLocation) DoAIActivity("Go to def pos");
        else if (needToWait) DoAIActivity("Wait Disc");
    }

    public void DecideWaitForDisc()
    {
        if (haveDisc) DoAIActivity("Normal");
    }

    /// <summary>The navigation module's done callback: the chosen position is reached.</summary>
    public void ArrivedLocation(ref object? data) => DoAIActivity("Normal");
}
