using System.Numerics;
using RingCircuit.Platform.Engine;

namespace ka;

/// <summary>Copying poses between transforms and re-parenting.</summary>
public static class Trans
{
    public static void SetSameLocal(Transform src, Transform dest)
    {
        dest.LocalPosition = src.LocalPosition;
        dest.LocalRotation = src.LocalRotation;
        dest.LocalScale = src.LocalScale;
    }

    /// <summary>World position and rotation of src; its local scale (not its world scale).</summary>
    public static void PutIntoSamePlace(Transform src, Transform dest)
    {
        dest.Position = src.Position;
        dest.Rotation = src.Rotation;
        dest.LocalScale = src.LocalScale;
    }

    public static void LocallyZeroOut(Transform trans)
    {
        trans.LocalPosition = Vector3.Zero;
        trans.LocalRotation = Quaternion.Identity;
        trans.LocalScale = Vector3.One;
    }

    /// <summary>Parents trans under parentTrans and sits it exactly on its new parent.</summary>
    public static void ParentAndZeroOut(Transform trans, Transform parentTrans)
    {
        trans.SetParent(parentTrans, false);
        LocallyZeroOut(trans);
    }

    public static void ParentAndZeroOut(SceneObject go, SceneObject goParent) => ParentAndZeroOut(go.Transform, goParent.Transform);
}
