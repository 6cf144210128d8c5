using System.Numerics;
using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Content;

/// <summary>
/// The arena's effects: every team's wall-flash template (a particle burst with a grid pulse mesh
/// that lies on the struck wall), the wall-flash manager and the confetti over the arena.
/// </summary>
public static class EffectsContent
{
    /// <summary>Side of the square pulse mesh a wall or floor hit lights up.</summary>
    public const float PulseSize = 2f;
    /// <summary>How far the pulse stands off the struck face, so it is not hidden inside it.</summary>
    public const float PulseStandOff = 0.03f;

    public static void AddToArena(GameWorld world)
    {
        var main = world.FindFirst<Main>();
        if (main == null) return;
        var gsi = main.gameSetupInfo ?? world.FindFirst<GameSetupInfo>();
        if (gsi?.teamsInfo != null)
            foreach (var team in gsi.teamsInfo.teams)
                // the set-up outlives the arena, its templates do not: every arena makes them anew
                if (team.wallFlash == null) team.wallFlash = BuildWallFlash(world, team.teamName);

        var flashObj = world.CreateObject("WallFlashMgr");
        main.flashMgr = flashObj.AddComponent<WallFlashMgr>();
        foreach (var wall in main.wallObjs)
            if (wall.GetComponent<WallDetectHit>() is { } detect) detect.wallFlashMgr = main.flashMgr;

        if (main.mainMsgSys == null) return;
        var confettiObj = world.CreateObject("ConfettiMgr", new Vector3(0f, 1.5f, 0f));
        confettiObj.SetActive(false);
        var confetti = confettiObj.AddComponent<ConfettiMgr>();
        var audio = confettiObj.AddComponent<AudioSource>();
        audio.Clip = SoundAssets.ConfettiPop;
        confetti.msgSys = main.mainMsgSys;
        confetti.confettiPrefab = BuildConfetti(world);
        confetti.killConfettiTimer.duration = 1.5f;
        confettiObj.SetActive(true);
        main.confettiMgr = confetti;
    }

    public static WallFlash BuildWallFlash(GameWorld world, string teamName)
    {
        var root = world.CreateTemplate("Wall Flash " + teamName);
        var flash = root.AddComponent<WallFlash>();
        var splash = world.CreateObject("Splash", root.Transform);
        var ps = splash.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.BurstCount = 24;
        ps.StartLifetime = 0.6f;
        ps.StartSpeed = 2.5f;
        ps.StartSize = 0.08f;
        ps.ConeAngle = 60f;
        ps.GravityModifier = 0.4f;
        // colour key 1 takes the team's splash colour when the pool is made
        ps.ColorOverLifetime.SetKeys(
            new[] { new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White, 0.3f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });

        // the pulse lies flat on the struck face: its grid's up axis is the splash's forward
        var pulse = world.CreateObject("Pulse", splash.Transform);
        pulse.Transform.LocalPosition = new Vector3(0f, 0f, -flash.pulseOffsetFromWall + PulseStandOff);
        pulse.Transform.LocalRotation = MathEx.FromToRotation(Vector3.UnitY, Vector3.UnitZ);
        var r = pulse.AddComponent<MeshRenderer>();
        r.Mesh = GridBuilder.Plane(new Vector3(-PulseSize / 2, 0f, -PulseSize / 2), new Vector3(PulseSize / 2, 0f, PulseSize / 2), new Vector2(0.3f, 0.3f), new Vector2(PulseSize, PulseSize));
        // just under full opacity so the renderer blends it by its vertex alpha; it glows in the team's colour
        r.Material = new Material(new Color(1f, 1f, 1f, 0.99f)) { UseVertexColors = true, Emission = 1f };

        flash.particleSys = ps;
        flash.pulseMeshFilter = r;
        flash.pulseDuration = 0.8f;
        flash.pulseCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.1f, 0.9f), new Keyframe(1f, 0f));
        return flash;
    }

    public static SceneObject BuildConfetti(GameWorld world)
    {
        var root = world.CreateTemplate("Confetti");
        root.AddComponent<Confetti>();
        var ps = root.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.BurstCount = 40;
        ps.StartLifetime = 2.5f;
        ps.StartSpeed = 3f;
        ps.StartSize = 0.07f;
        ps.ConeAngle = 80f;
        ps.GravityModifier = 0.15f;
        ps.MaxParticles = 120;
        return root;
    }
}
