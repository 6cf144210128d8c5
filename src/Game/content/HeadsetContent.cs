using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Content;

/// <summary>
/// The scene data of headset-only play in the arena: what counts as floor and wall, the walk marker,
/// the crosshair's three icons and the context actions' timings and distances.
/// </summary>
public static class HeadsetContent
{
    public static void SetUpContextActions(GameWorld world, ka.MoveInputMgr mgr, MsgSys mainBus, ArenaInfo? arena)
    {
        mgr.mainMsgSys = mainBus;
        var geometry = arena?.arenaGeometry;
        if (geometry != null)
            foreach (var child in geometry.Transform.Children)
            {
                if (child.Name == "Floor") mgr.floorObjs.Add(child.Object);
                else if (child.Name.StartsWith("Wall ", StringComparison.Ordinal))
                {
                    mgr.wallObjs.Add(child.Object);
                    // the unseen barrier above a wall is the same wall to the player
                    foreach (var part in child.Children) mgr.wallObjs.Add(part.Object);
                }
            }

        // the arena is a few metres across: a walk ends within a step of its mark, a kick reaches an arm and a leg
        mgr.minMoveDist = 0.5f;
        mgr.maxMeleeDist = 2f;
        mgr.minThrowDist = 3f;
        // the throw's button stays down long enough for a step to sample it; its curve outlasts the wind-up
        mgr.throwPressedTimer.duration = 0.2f;
        mgr.throwReleaseRightStickTimer.duration = 1f;

        mgr.moveIcon = Icon(new Color(0.35f, 1f, 0.45f, 0.95f));
        mgr.blockIcon = Icon(new Color(0.35f, 0.7f, 1f, 0.95f));
        mgr.meleeIcon = Icon(new Color(1f, 0.55f, 0.15f, 0.95f));

        var marker = world.CreateObject("Walk Marker");
        marker.Transform.LocalScale = new Vector3(0.6f, 0.02f, 0.6f);
        var r = marker.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cylinder;
        r.Material = new Material(new Color(0.35f, 1f, 0.45f, 0.8f)) { Emission = 1f };
        marker.SetActive(false);
        mgr.destMarker = marker;
    }

    private static Material Icon(Color c) => new(c) { Emission = 1f };
}
