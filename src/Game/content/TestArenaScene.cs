using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Navigation;
using RingCircuit.Platform.Physics;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Content;

/// <summary>Which prototype enemy the test arena puts in front of its standing competitor.</summary>
public enum TestArenaEnemy { Spider, Turret }

/// <summary>
/// The prototype enemies' arena ("testarena"): the game's arena with a block on the floor and the
/// navigation mesh baked round it, a competitor standing at the south end and one enemy at the north
/// end facing it (the spider when loaded by name). No match runs here: the enemies are tried out on
/// their own.
/// </summary>
public static class TestArenaScene
{
    /// <summary>The block the enemies walk round: 4 wide, 2 high, 0.8 deep, 1.5 north of the centre line.</summary>
    public static readonly Vector3 BlockSize = new(4f, 2f, 0.8f);

    /// <summary>
    /// Where the block stands: across the turret enemy's way from its spawn to its offence positions,
    /// and off to the side of the spider's line of fire (the spider fires from wherever it wandered to).
    /// </summary>
    public static Vector3 BlockCenter(TestArenaEnemy enemy) => enemy == TestArenaEnemy.Turret ? new(0f, 1f, 1.5f) : new(-4.5f, 1f, 1.5f);

    public static void Build(GameWorld world) => Build(world, TestArenaEnemy.Spider);

    public static void Build(GameWorld world, TestArenaEnemy enemy)
    {
        ArenaScene.Build(world);

        var block = world.CreateObject("Block", BlockCenter(enemy));
        block.LayerName = ArenaContent.EnvironmentLayer;
        block.AddComponent<BoxCollider>().Size = BlockSize;
        var look = world.CreateObject("Look", block.Transform);
        look.Transform.LocalScale = BlockSize;
        var r = look.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box;
        r.Material = new Material(new Color(0.3f, 0.24f, 0.2f));

        var surface = world.CreateObject("Navigation").AddComponent<NavSurface>();
        int environment = 1 << Layers.NameToLayer(ArenaContent.EnvironmentLayer, create: true);
        surface.WalkableLayers = environment;
        surface.ObstacleLayers = environment;
        // the spider's legs reach about a metre out from its middle
        surface.AgentRadius = 0.9f;
        surface.AgentHeight = 2f;
        // the floor only: the walls' tops and the ceiling are no ground
        surface.BoundsMin = new Vector3(-ArenaContent.HalfWidth, -0.5f, -ArenaContent.HalfLength);
        surface.BoundsMax = new Vector3(ArenaContent.HalfWidth, 1f, ArenaContent.HalfLength);

        var arena = world.CreateObject("Test Arena").AddComponent<TestArena>();
        arena.enemy = enemy;
        arena.competitorTemplate = CompetitorEntityContent.BuildCompetitor(world);
        arena.discTemplate = DiscEntityContent.BuildDisc(world);
        arena.enemyTemplate = enemy == TestArenaEnemy.Spider ? AgentContent.BuildSpider(world) : AgentContent.BuildTurretEnemy(world);
        if (enemy == TestArenaEnemy.Turret)
        {
            // the turret enemy throws from just north of the block and waits at the north wall
            arena.offensePositions = Group(world, "Offence Positions", new Vector3(-2.5f, 0f, -0.5f), new Vector3(0f, 0f, -0.5f), new Vector3(2.5f, 0f, -0.5f));
            arena.defensePositions = Group(world, "Defence Positions", new Vector3(-4f, 0f, 7f), new Vector3(0f, 0f, 8f), new Vector3(4f, 0f, 7f));
        }
    }

    private static SceneObject Group(GameWorld world, string name, params Vector3[] places)
    {
        var group = world.CreateObject(name);
        for (int i = 0; i < places.Length; i++) world.CreateObject(name + " " + i, places[i], null, group.Transform);
        return group;
    }
}
