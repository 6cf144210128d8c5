using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Control;

// The arena-facing side of the computer's movement: its battle positions from the arena's
// description, the corner planes from the arena controller, the arena box, and the choice of the
// battle position toward which the evaluation pulls.
public partial class MoveInputAI
{
    public enum BattlePositionPref { Far = 0, Close = 1, Any = 2 }

    /// <summary>One battle position and its distance from the enemies' average position at the last choice.</summary>
    public class BattlePositionCache
    {
        public Transform trans;
        public float dist;

        public BattlePositionCache(Transform trans)
        {
            this.trans = trans;
            dist = 0f;
        }
    }

    /// <summary>A corner plane lies this far from its object along the object's up axis.</summary>
    public const float CornerPlaneOffset = 10f;

    // made once: the per-frame helpers hand these to the list operations without allocating
    private Action<Transform, List<BattlePositionCache>> addBattlePosition = null!;
    private Func<SceneObject, Plane> cornerToPlane = null!;
    private Comparison<BattlePositionCache> closeFirst = null!;
    private Comparison<BattlePositionCache> farFirst = null!;

    private void CreateCachedCallbacks()
    {
        addBattlePosition = static (t, list) => { if (t != null) list.Add(new BattlePositionCache(t)); };
        // a missing corner object rules nothing out
        cornerToPlane = static o => o != null ? CornerPlane(o) : new Plane(Vector3.Zero, 1f);
        // distances that differ by less than a unit compare equal
        closeFirst = static (a, b) => (int)(a.dist - b.dist);
        farFirst = static (a, b) => (int)(b.dist - a.dist);
    }

    /// <summary>The plane through the corner object's position plus ten times its up axis, facing where that axis points.</summary>
    public static Plane CornerPlane(SceneObject corner)
    {
        var t = corner.Transform;
        var n = MathEx.SafeNormalize(t.Up);
        var through = t.Position + n * CornerPlaneOffset;
        return new Plane(n, -Vector3.Dot(n, through));
    }

    public void SetupCorners(List<SceneObject> cornerObjects)
    {
        corners.Clear();
        ka.List.ConvertAll(cornerObjects, corners, cornerToPlane);
    }

    /// <summary>Outside the arena box, or not strictly on the inner side of a corner plane.</summary>
    public bool IsOutOfBounds(Vector3 p)
    {
        if (p.X < wallDistMin.X || p.X > wallDistMax.X || p.Z < wallDistMin.Y || p.Z > wallDistMax.Y) return true;
        // walked here rather than through a delegate: asked of every candidate every frame
        for (int i = 0; i < corners.Count; i++)
        {
            var plane = corners[i];
            if (Vector3.Dot(plane.Normal, p) + plane.D <= 0f) return true;
        }
        return false;
    }

    private void FillBattlePositions()
    {
        if (arenaInfo == null) return;
        ka.List.ForEach(arenaInfo.battlePositions, battlePositions, addBattlePosition);
    }

    /// <summary>Asked of the main bus every frame until it gives corners; without them only the box bounds.</summary>
    private void FetchCorners()
    {
        var parent = competitorMsgSys?.parentMsgSys;
        if (parent == null || !parent.HasSystem("main")) return;
        if (parent.getObject("main", "GetCorners") is List<SceneObject> objs) SetupCorners(objs);
    }

    /// <summary>
    /// Orders the battle positions by their distance from the enemies' average position and takes
    /// the first (or any, with <see cref="BattlePositionPref.Any"/>); by chance a position kept from
    /// the last choice gives way to the second or third. An arena that has offered no positions yet
    /// is asked again at the next period, and a forced change needs three positions: with fewer the
    /// first is kept.
    /// </summary>
    public void PickNewBattlePosition()
    {
        if (battlePositions.Count == 0)
        {
            battlePosUpdateTimer.Start();
            return;
        }
        foreach (var bp in battlePositions) bp.dist = Vector3.Distance(bp.trans.Position, avgEnemyPos);
        var previous = currBattlePos;
        if (battlePositionPref == BattlePositionPref.Close) SortInPlace(battlePositions, closeFirst);
        else if (battlePositionPref != BattlePositionPref.Any) SortInPlace(battlePositions, farFirst);
        currBattlePos = battlePositions[0].trans;
        if (battlePositionPref == BattlePositionPref.Any)
        {
            currBattlePos = ka.List.GetRandom(battlePositions).trans;
        }
        else if (battlePositions[0].trans == previous && ka.Helpers.Random01() < battlePosForcedChangeFreq && battlePositions.Count >= 3)
        {
            currBattlePos = battlePositions[ka.Helpers.RandomPick(1, 2)].trans;
        }
        battlePosUpdateTimer.Start();
    }

    // An insertion sort: the comparison treats near distances as equal, which is not a consistent
    // order for the library's sort; this one cannot fail on it and the lists are a handful long.
    private static void SortInPlace(List<BattlePositionCache> list, Comparison<BattlePositionCache> cmp)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && cmp(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
