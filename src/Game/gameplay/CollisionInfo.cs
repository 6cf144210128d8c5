using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Gameplay;

/// <summary>What a disc touched: the disc's team, the struck object, the contact point and a rotation whose forward is the contact normal.</summary>
public struct CollisionInfo
{
    public TeamColorDef? team;
    public SceneObject? gameObject;
    public Vector3 pos;
    public Quaternion rot;

    public void Set(TeamColorDef? team, SceneObject? gameObject, Vector3 pos, Quaternion rot)
    {
        this.team = team;
        this.gameObject = gameObject;
        this.pos = pos;
        this.rot = rot;
    }
}
