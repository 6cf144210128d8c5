using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Control;

// Hits, death and revival: a hit plays its reaction; a death greys the body out and switches its
// solid colliders off along the death timers, a revival brings both back along its own.
public partial class PlayerActionInput
{
    public CurveTimer dieTimer = new();
    public CurveTimer dieTimerCollision = new();
    public CurveTimer resurrectTimer = new();
    public CurveTimer resurrectTimerCollision = new();
    [NotCopied] public bool iAmDead;
    public Color deadColor = new(0.5f, 0.5f, 0.5f, 1f);
    [NotCopied] public List<Material> materials = new();
    [NotCopied] public List<Color> capturedColors = new();
    [NotCopied] public List<Collider> gameplayColliders = new();

    private void LifeTimersStep(float dt)
    {
        dieTimer.Update(dt);
        dieTimerCollision.Update(dt);
        resurrectTimer.Update(dt);
        resurrectTimerCollision.Update(dt);
    }

    private void OnPlayerIsDead()
    {
        dontAct = true;
        ReleaseCutShortThrow();
        kickFoot?.EndDetection();
        var a = playerAnimControl?.Anim;
        a?.SetTrigger("Die");
        a?.SetBool("WeAreDead", true);
    }

    private void OnPlayerIsAlive()
    {
        dontAct = false;
        kickFoot?.EndDetection();
        // a kick cut short by the death never reaches its completion event
        isKicking = false;
        kickIKTargeting = false;
        var a = playerAnimControl?.Anim;
        a?.ResetTrigger("Die");
        a?.SetBool("WeAreDead", false);
    }

    public void TakeHit()
    {
        msgProc.NotifyAll("PlayerWasHit", true);
        playerAnimControl?.PlayerWasHit();
    }

    public void Die()
    {
        GatherMaterials();
        msgProc.NotifyAll("PlayerIsDead", competitor);
        dieTimer.Start();
        dieTimerCollision.Start();
        iAmDead = true;
    }

    public void Resurrect()
    {
        msgProc.NotifyAll("PlayerIsAlive", competitor);
        resurrectTimer.Start();
        resurrectTimerCollision.Start();
        iAmDead = false;
    }

    /// <summary>The body's materials with their colours of this moment, and its solid colliders that are on now.</summary>
    private void GatherMaterials()
    {
        var puppet = competitor?.puppet;
        if (puppet == null) return;
        foreach (var r in puppet.renderers)
        {
            if (r == null) continue;
            materials.Add(r.Material);
            capturedColors.Add(r.Material.Color);
        }
        // a trigger (the kick foot) is switched by its own owner; turning it back on at revival would kick
        foreach (var c in puppet.Object.GetComponentsInChildren<Collider>(false))
            if (c.Enabled && !c.IsTrigger) gameplayColliders.Add(c);
    }

    public void FadeAway(float amount)
    {
        for (int i = 0; i < materials.Count; i++) materials[i].Color = Color.Lerp(capturedColors[i], deadColor, amount);
    }

    public void FadeIn(float amount)
    {
        for (int i = 0; i < materials.Count; i++) materials[i].Color = Color.Lerp(deadColor, capturedColors[i], amount);
    }

    public void DisableGameplayCollision()
    {
        foreach (var c in gameplayColliders) if (c != null) c.Enabled = false;
    }

    /// <summary>
    /// The colliders come back on and the revival is over: the death's lists are emptied, so the
    /// next death captures the body afresh instead of piling up stale entries.
    /// </summary>
    public void EnableGameplayCollision()
    {
        foreach (var c in gameplayColliders) if (c != null) c.Enabled = true;
        materials.Clear();
        capturedColors.Clear();
        gameplayColliders.Clear();
    }

    // ---- animation events without a caller in code ---------------------------------------------

    public void DisableHeadTracking(float time)
    {
        if (msgSys != null && msgSys.HasSystem("HeadTracker")) msgSys.doThis("HeadTracker", "DisableFor", (object)time);
        msgProc.NotifyAll("Stunned", time);
    }

    public void DoneGettingUp() => msgProc.NotifyAll("DoneGettingUp", null);

    public void DestroySelf()
    {
        if (competitor != null) World.Destroy(competitor.Object);
    }
}
