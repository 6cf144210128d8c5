using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Presentation;

/// <summary>
/// Per team, a pool of flashes made once when the arena starts; every "DiscHit" plays the next
/// flash of the hitting team's pool at the contact.
/// </summary>
public class WallFlashMgr : Component
{
    public TeamColorDef[] teams = Array.Empty<TeamColorDef>();
    public int flashesPerTeam = 5;
    public int[] flashCounters = Array.Empty<int>();
    public int numTeams;
    public string environmentName = "Environment";
    public int environmentLayer = -1;
    [NotCopied] public MsgProc msgProc = new("FlashMgr");
    [NotCopied] public Dictionary<TeamColorDef, WallFlash> teamFlashPrefabs = new(ReferenceEqualityComparer.Instance);
    [NotCopied] public Dictionary<TeamColorDef, WallFlash[]> teamFlashInstances = new(ReferenceEqualityComparer.Instance);

    /// <summary>Where a fresh flash waits out of sight.</summary>
    public static readonly Vector3 ParkedPosition = Vector3.UnitY * 5000f;

    protected override void OnCreated()
    {
        // subscribed before any bus is joined, so every competitor bus joined later hears it
        msgProc.ListenFor("DiscHit", (ref object? data) =>
        {
            if (data is CollisionInfo info) Flash(info.team, info.gameObject, info.pos, info.rot);
            return true;
        });
    }

    protected override void OnDestroyed() => msgProc.Dispose();

    public void SetupTeams(TeamColorDef[] newTeams)
    {
        teams = newTeams;
        numTeams = newTeams.Length;
        flashCounters = new int[numTeams];
        teamFlashPrefabs = new(ReferenceEqualityComparer.Instance);
        teamFlashInstances = new(ReferenceEqualityComparer.Instance);
        environmentLayer = Layers.NameToLayer(environmentName);
        for (int t = 0; t < numTeams; t++)
        {
            var prefab = teams[t].wallFlash;
            if (prefab != null) teamFlashPrefabs[teams[t]] = prefab;
            flashCounters[t] = 0;
        }
        foreach (var team in teams)
        {
            if (!teamFlashPrefabs.TryGetValue(team, out var prefab)) continue;
            var pool = new WallFlash[Math.Max(flashesPerTeam, 0)];
            for (int i = 0; i < pool.Length; i++)
            {
                var copy = World.Instantiate(prefab.Object);
                var flash = copy.GetComponent<WallFlash>()!;
                copy.Transform.Position = ParkedPosition;
                flash.pulseTimer = 0.5f;
                flash.pulseColor = team.wallPulseColor;
                if (flash.particleSys != null) ka.Helpers.UpdateParticleColor(flash.particleSys, team.wallSplashColor, 1);
                copy.Transform.SetParent(Transform, true);
                pool[i] = flash;
            }
            teamFlashInstances[team] = pool;
        }
    }

    /// <summary>Plays the team's next flash; a team without a pool (not set up, or no template) shows nothing.</summary>
    public void Flash(TeamColorDef? team, SceneObject? hitObj, Vector3 pos, Quaternion rot)
    {
        if (team == null) return;
        int t = Array.FindIndex(teams, x => ReferenceEquals(x, team));
        if (t < 0 || !teamFlashInstances.TryGetValue(team, out var pool)) return;
        if (pool.Length == 0) return;
        // the pool's own length bounds the turn, so a pool size changed after set-up cannot overrun it
        int k = flashCounters[t] % pool.Length;
        flashCounters[t] = k + 1;
        bool wallFlash = hitObj != null && environmentLayer >= 0 && hitObj.Layer == environmentLayer;
        if (pool[k] != null) pool[k].Flash(hitObj, pos, rot, wallFlash);
        flashCounters[t] %= pool.Length;
    }
}
