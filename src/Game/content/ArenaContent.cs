using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Content;

/// <summary>
/// The arena: a floor, four walls on layer "Environment" with unseen barriers above them up to an unseen ceiling, two team slots facing each other across
/// the floor with three spawn locations each, scoreboard places, battle positions and the spectator view.
/// </summary>
public static class ArenaContent
{
    public const string EnvironmentLayer = "Environment";
    public const float HalfWidth = 8f;
    public const float HalfLength = 11f;
    public const float WallHeight = 3f;
    /// <summary>Height of the unseen barrier above each wall, under an unseen ceiling.</summary>
    public const float BarrierHeight = 6f;
    /// <summary>Distance of each team's spawn line from the centre line.</summary>
    public const float SlotDistance = 6f;

    public static ArenaInfo Build(GameWorld world, Transform? parent = null)
    {
        var root = world.CreateObject("Arena Ring", parent);
        var info = root.AddComponent<ArenaInfo>();
        info.arenaName = "Ring";
        info.arenaDisplayName = "The Ring";
        info.skybox = new Material(new Color(0.05f, 0.06f, 0.12f));
        info.crowdInfo = new CrowdInfo { crowdLoopMinVolume = 0.2f, crowdLoopMaxVolume = 0.7f, crowdCheerMinVolume = 0.5f };
        info.musicClip = SoundAssets.ArenaMusic;

        var geometry = world.CreateObject("Geometry", root.Transform);
        info.arenaGeometry = geometry;
        var floor = world.CreateObject("Floor", new Vector3(0, -0.25f, 0), null, geometry.Transform);
        floor.LayerName = EnvironmentLayer;
        floor.Transform.LocalScale = new Vector3(HalfWidth * 2, 0.5f, HalfLength * 2);
        Solid(floor, new Color(0.16f, 0.18f, 0.26f));
        var lines = world.CreateObject("Centre Line", new Vector3(0, 0.005f, 0), null, geometry.Transform);
        lines.Transform.LocalScale = new Vector3(HalfWidth * 2, 0.01f, 0.08f);
        lines.AddComponent<MeshRenderer>().Material = new Material(new Color(0.55f, 0.6f, 0.75f));

        var ceiling = world.CreateObject("Ceiling", new Vector3(0, WallHeight + BarrierHeight + 0.25f, 0), null, geometry.Transform);
        ceiling.LayerName = EnvironmentLayer;
        ceiling.Transform.LocalScale = new Vector3(HalfWidth * 2, 0.5f, HalfLength * 2);
        info.boundsColliders.Add(ceiling.AddComponent<BoxCollider>());

        ArenaGridContent.AddFloor(world, geometry.Transform, HalfWidth, HalfLength);
        Wall(world, info, geometry, "Wall North", new Vector3(0, WallHeight / 2, HalfLength), HalfWidth * 2, -Vector3.UnitZ);
        Wall(world, info, geometry, "Wall South", new Vector3(0, WallHeight / 2, -HalfLength), HalfWidth * 2, Vector3.UnitZ);
        Wall(world, info, geometry, "Wall East", new Vector3(HalfWidth, WallHeight / 2, 0), HalfLength * 2, -Vector3.UnitX);
        Wall(world, info, geometry, "Wall West", new Vector3(-HalfWidth, WallHeight / 2, 0), HalfLength * 2, Vector3.UnitX);

        var scoreboard = root.AddComponent<ScoreboardInfo>();
        info.arenaTeamSlotList.Add(Slot(world, root, "Slot South", -SlotDistance, scoreboard));
        info.arenaTeamSlotList.Add(Slot(world, root, "Slot North", SlotDistance, scoreboard));
        info.scoreboardInfo = scoreboard;

        for (int i = 0; i < 6; i++)
        {
            float x = (i % 3 - 1) * 4f;
            float z = (i < 3 ? -1f : 1f) * 3f;
            info.battlePositions.Add(world.CreateObject("Battle Position " + i, new Vector3(x, 0, z), null, root.Transform).Transform);
        }

        foreach (var (name, sx, sz) in new[] { ("Corner NE", 1f, 1f), ("Corner NW", -1f, 1f), ("Corner SE", 1f, -1f), ("Corner SW", -1f, -1f) })
            Corner(world, geometry, name, sx, sz);

        var spectator = world.CreateObject("Spectator View", new Vector3(0, 8.5f, -14.5f), null, root.Transform);
        spectator.Transform.LookAt(new Vector3(0, 0, -1.5f));
        info.spectatorCameraPos = spectator.Transform;
        return info;
    }

    /// <summary>How far a corner's cut reaches along each wall from the corner of the computers' bounds.</summary>
    public const float CornerCut = 2.5f;

    /// <summary>
    /// A corner object for the computer competitors' bounds: its up axis points into the floor at 45°,
    /// and the plane it stands for lies ten units along that axis, cutting the corner of the bounds
    /// box off along a diagonal <see cref="CornerCut"/> long on each side.
    /// </summary>
    private static void Corner(GameWorld world, SceneObject parent, string name, float sx, float sz)
    {
        var inward = Vector3.Normalize(new Vector3(-sx, 0f, -sz));
        var boxCorner = new Vector3(sx * ComputerCompetitorContent.BoundsHalfWidth, 0f, sz * ComputerCompetitorContent.BoundsHalfLength);
        var onCut = boxCorner - new Vector3(sx * CornerCut, 0f, 0f);
        var at = onCut - inward * MoveInputAI.CornerPlaneOffset;
        world.CreateObject(name, at, MathEx.FromToRotation(Vector3.UnitY, inward), parent.Transform);
    }

    private static void Solid(SceneObject o, Color color)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box;
        r.Material = new Material(color);
        o.AddComponent<BoxCollider>();
    }

    /// <summary>A wall whose up direction is its face normal, toward the floor's centre; the wall is its local X by Z.</summary>
    private static void Wall(GameWorld world, ArenaInfo info, SceneObject parent, string name, Vector3 at, float length, Vector3 inward)
    {
        var wall = world.CreateObject(name, at, MathEx.LookRotation(Vector3.UnitY, inward), parent.Transform);
        wall.LayerName = EnvironmentLayer;
        wall.Transform.LocalScale = new Vector3(length, 0.4f, WallHeight);
        Solid(wall, new Color(0.22f, 0.28f, 0.42f));
        // its wall-flash manager lives in the arena scene and is set there
        wall.AddComponent<WallDetectHit>();
        ArenaGridContent.AddWall(world, parent.Transform, wall, length, WallHeight);
        // an unseen continuation up to the ceiling: a disc bounced upward stays in the arena
        var barrier = world.CreateObject("Barrier", wall.Transform);
        barrier.LayerName = EnvironmentLayer;
        var box = barrier.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0f, 0.5f + BarrierHeight / WallHeight / 2f);
        box.Size = new Vector3(1f, 1f, BarrierHeight / WallHeight);
        info.boundsColliders.Add(box);
    }

    private static ArenaTeamSlotDef Slot(GameWorld world, SceneObject root, string name, float z, ScoreboardInfo scoreboard)
    {
        var slotObj = world.CreateObject(name, new Vector3(0, 0, z), null, root.Transform);
        var facing = MathEx.LookRotation(new Vector3(0, 0, -MathF.Sign(z)), Vector3.UnitY);
        slotObj.Transform.Rotation = facing;
        var def = new ArenaTeamSlotDef();
        for (int i = 0; i < 3; i++)
        {
            var spawn = world.CreateObject("Spawn " + i, new Vector3((i - 1) * 2.5f, 0, z), facing, slotObj.Transform);
            def.spawnLocations.Add(spawn.Transform);
        }
        var cam = world.CreateObject("Camera 3rd Person", new Vector3(0, 3f, z + MathF.Sign(z) * 4f), null, slotObj.Transform);
        cam.Transform.LookAt(Vector3.Zero);
        def.cameraPos3rdPerson = cam.Transform;

        float side = MathF.Sign(z);
        scoreboard.teamScoreboardInfoList.Add(new TeamScoreboardInfo
        {
            logoLocation = world.CreateObject("Logo", new Vector3(0, WallHeight + 1.5f, side * HalfLength), null, slotObj.Transform).Transform,
            pointsLocation = world.CreateObject("Points", new Vector3(-2.5f, WallHeight + 0.8f, side * HalfLength), null, slotObj.Transform).Transform,
            playersRemainingLocation = world.CreateObject("Players Remaining", new Vector3(2.5f, WallHeight + 0.8f, side * HalfLength), null, slotObj.Transform).Transform,
            // read from across the arena
            displayScale = 2f,
        });
        return def;
    }
}
