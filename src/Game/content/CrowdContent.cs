/*
 * Builds the arena's spectators in two separate trees: a "Crowd Stands" tree for what is seen and
 * a "Crowd" object for what is heard. Build makes the stands first, then wires the sound object to
 * the match's main bus and stores it on Main, so Main must already hold that bus. BuildStands
 * places four stands from the arena's half sizes, Stand spreads a row of figures along each, and
 * Figure assembles a fan out of Part calls. The fans and the colour palettes are collected on one
 * CrowdMgr.
 */
using System.Numerics;
using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Content;

/// <summary>
/// The arena's crowd: stands behind the four walls with simple box-and-ball figures on them, made
/// once with the scene, and the crowd's sound on the main bus with its loop and a ring of cheer
/// sources. Without clips the crowd is silent and still follows the match.
/// </summary>
public static class CrowdContent
{
    public const int CheerSources = 4;
    /// <summary>Figures along each long wall and along each end wall.</summary>
    public const int PerSide = 10;
    public const int PerEnd = 6;
    public const float StandHeight = 2f;
    public const float StandDepth = 1.6f;

    private static readonly Color[] SkinColors =
    {
        new(0.96f, 0.8f, 0.66f), new(0.82f, 0.62f, 0.46f), new(0.6f, 0.42f, 0.3f), new(0.4f, 0.27f, 0.2f),
    };
    private static readonly Color[] ClothesColors =
    {
        new(0.2f, 0.45f, 0.9f), new(0.9f, 0.3f, 0.25f), new(0.95f, 0.8f, 0.25f), new(0.3f, 0.75f, 0.4f), new(0.7f, 0.4f, 0.85f), new(0.85f, 0.85f, 0.9f),
    };

    public static ka.Crowd Build(GameWorld world, Main main, AudioClip? loopClip = null, IReadOnlyList<AudioClip>? cheers = null)
    {
        BuildStands(world);

        // The object stays inactive until the bus, the loop source, the cheer sources and the
        // clips are in place, so the crowd first becomes active fully wired. New wiring belongs
        // before the SetActive(true) below.
        var obj = world.CreateObject("Crowd");
        obj.SetActive(false);
        var crowd = obj.AddComponent<ka.Crowd>();
        crowd.msgSys = main.mainMsgSys;
        var loop = world.CreateObject("Crowd Loop", obj.Transform).AddComponent<AudioSource>();
        loop.Loop = true;
        loop.Clip = loopClip;
        crowd.crowdLoopSource = loop;
        for (int i = 0; i < CheerSources; i++)
            crowd.audioSources.Add(world.CreateObject("Cheer " + i, obj.Transform).AddComponent<AudioSource>());
        if (cheers != null) crowd.crowdReactions.AddRange(cheers);
        obj.SetActive(true);
        main.crowd = crowd;
        return crowd;
    }

    private static void BuildStands(GameWorld world)
    {
        var root = world.CreateObject("Crowd Stands");
        var mgr = root.AddComponent<ka.CrowdMgr>();
        foreach (var c in SkinColors) mgr.skins.Add(new Material(c));
        foreach (var c in ClothesColors) mgr.clothes.Add(new Material(c));

        // Half the stand's depth plus a 0.3 gap: with a depth of 1.6 the centre lies 1.1 beyond
        // the half width, so the near face is 0.3 outside it. The end stands use the same offset
        // on z, which also keeps neighbouring stands from overlapping at the corners.
        float x = ArenaContent.HalfWidth + StandDepth / 2 + 0.3f;
        float z = ArenaContent.HalfLength + StandDepth / 2 + 0.3f;
        Stand(world, root, mgr, "East", new Vector3(x, 0, 0), new Vector3(0, 0, 1), ArenaContent.HalfLength * 2, PerSide, -Vector3.UnitX);
        Stand(world, root, mgr, "West", new Vector3(-x, 0, 0), new Vector3(0, 0, 1), ArenaContent.HalfLength * 2, PerSide, Vector3.UnitX);
        Stand(world, root, mgr, "North", new Vector3(0, 0, z), new Vector3(1, 0, 0), ArenaContent.HalfWidth * 2, PerEnd, -Vector3.UnitZ);
        Stand(world, root, mgr, "South", new Vector3(0, 0, -z), new Vector3(1, 0, 0), ArenaContent.HalfWidth * 2, PerEnd, Vector3.UnitZ);
    }

    /// <summary>A block along one wall and a row of figures on it facing the floor.</summary>
    private static void Stand(GameWorld world, SceneObject root, ka.CrowdMgr mgr, string name, Vector3 centre, Vector3 along, float length, int count, Vector3 facing)
    {
        var block = world.CreateObject("Stand " + name, centre + new Vector3(0, StandHeight / 2, 0), null, root.Transform);
        // The horizontal axis at right angles to the wall. For along = (0, 0, 1) the cross product
        // is (-1, 0, 0); Abs makes it (1, 0, 0), as a negative component would mirror the block
        // through its scale.
        var across = Vector3.Abs(Vector3.Cross(along, Vector3.UnitY));
        block.Transform.LocalScale = along * length + across * StandDepth + new Vector3(0, StandHeight, 0);
        var r = block.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box;
        r.Material = new Material(new Color(0.12f, 0.13f, 0.18f));

        var rotation = MathEx.LookRotation(facing, Vector3.UnitY);
        float spacing = length / count;
        for (int i = 0; i < count; i++)
        {
            // The half step centres the row: 10 figures on a 22 m wall stand 2.2 apart, from -9.9
            // to 9.9. Figures are parented to the unscaled root, not to the block, whose scale
            // would stretch them.
            var at = centre + along * (-length / 2 + spacing * (i + 0.5f)) + new Vector3(0, StandHeight, 0);
            mgr.crowdPersons.Add(Figure(world, root, $"Fan {name} {i}", at, rotation));
        }
    }

    private static ka.CrowdPerson Figure(GameWorld world, SceneObject root, string name, Vector3 at, Quaternion rotation)
    {
        var fan = world.CreateObject(name, at, rotation, root.Transform);
        var person = fan.AddComponent<ka.CrowdPerson>();
        // Materials are made per figure, so recolouring one fan leaves its neighbours alone; the
        // head and both arms get the same skin material and change together. Each fan starts in
        // the first colour of both palettes.
        var clothes = new Material(ClothesColors[0]);
        var skin = new Material(SkinColors[0]);
        person.body = Part(world, fan, "Body", Mesh.Box, new Vector3(0, 0.55f, 0), new Vector3(0.45f, 0.9f, 0.3f), clothes);
        person.head = Part(world, fan, "Head", Mesh.Sphere, new Vector3(0, 1.22f, 0), new Vector3(0.32f, 0.32f, 0.32f), skin);
        // the arms hang from a shoulder pivot, so their bob is about the shoulders
        var shoulders = world.CreateObject("Shoulders", fan.Transform);
        shoulders.Transform.LocalPosition = new Vector3(0, 1.05f, 0);
        person.arm1 = Part(world, shoulders, "Arm 1", Mesh.Box, new Vector3(-0.31f, 0, 0), new Vector3(0.12f, 0.55f, 0.12f), skin);
        person.arm2 = Part(world, shoulders, "Arm 2", Mesh.Box, new Vector3(0.31f, 0, 0), new Vector3(0.12f, 0.55f, 0.12f), skin);
        return person;
    }

    /// <summary>
    /// The scale alone gives a part its size, so anything parented to it would be stretched too;
    /// group parts under an unscaled object, as the shoulders do.
    /// </summary>
    private static SceneObject Part(GameWorld world, SceneObject parent, string name, Mesh mesh, Vector3 localPos, Vector3 scale, Material material)
    {
        var part = world.CreateObject(name, parent.Transform);
        part.Transform.LocalPosition = localPos;
        part.Transform.LocalScale = scale;
        var r = part.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return part;
    }
}
