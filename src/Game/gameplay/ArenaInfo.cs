using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Gameplay;

/// <summary>An arena template's description: names, geometry, sky, crowd levels, scoreboard places, battle positions and team slots.</summary>
public class ArenaInfo : Component
{
    public string arenaName = "Please set name";
    public string arenaDisplayName = "Arena Display Name";
    public int maxTeams = 2;
    public List<Transform> battlePositions = new();
    public Transform? spectatorCameraPos;
    public SceneObject? arenaGeometry;
    public ScoreboardInfo? scoreboardInfo;
    public Material? skybox;
    public RingCircuit.Platform.Audio.AudioClip? musicClip;
    public CrowdInfo crowdInfo;
    public List<ArenaTeamSlotDef> arenaTeamSlotList = new();
    /// <summary>The unseen barriers and ceiling that keep a bounced disc inside; a disc on its way home passes them.</summary>
    public List<Collider> boundsColliders = new();
}

/// <summary>Crowd volumes of an arena: normal loop, peak loop and the least cheer on a hit.</summary>
[Serializable]
public struct CrowdInfo
{
    public float crowdLoopMinVolume;
    public float crowdLoopMaxVolume;
    public float crowdCheerMinVolume;
}

/// <summary>One side of an arena: its third-person camera place and its spawn locations in spawn order.</summary>
[Serializable]
public class ArenaTeamSlotDef
{
    public Transform? cameraPos3rdPerson;
    public List<Transform> spawnLocations = new();
}

/// <summary>A team slot handed to one team colour.</summary>
public class ArenaTeamSlotInstance
{
    public readonly ArenaTeamSlotDef arenaTeamSlotDef;

    public ArenaTeamSlotInstance(ArenaTeamSlotDef arenaTeamSlotDef) => this.arenaTeamSlotDef = arenaTeamSlotDef;

    public List<Transform> GetSpawnLocations() => arenaTeamSlotDef.spawnLocations;

    public Transform? Get3rdPersonCameraPosition() => arenaTeamSlotDef.cameraPos3rdPerson;
}
