using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Presentation;

/// <summary>
/// The bones of a hierarchy by name, and the two steps that fit a skinned model onto another
/// skeleton: copying over the bones it lacks, and rebinding a skinned mesh to same-named bones.
/// </summary>
internal static class SkeletonNames
{
    /// <summary>Every transform of the hierarchy's active objects, the root included, in hierarchy order; the first of a name is kept.</summary>
    public static Dictionary<string, Transform> Map(SceneObject root)
    {
        var map = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var t in Walk(root.Transform)) map.TryAdd(t.Name, t);
        return map;
    }

    /// <summary>The active transforms under and including this one, parents before their children.</summary>
    public static IEnumerable<Transform> Walk(Transform root)
    {
        if (!root.Object.ActiveSelf) yield break;
        yield return root;
        foreach (var c in root.Children.ToArray())
            foreach (var t in Walk(c)) yield return t;
    }

    /// <summary>Copies into the target every bone of the source it lacks, each with its subtree, under its same-named parent.</summary>
    public static void CopyMissingBones(SceneObject? source, SceneObject? target)
    {
        if (source == null || target == null) return;
        var map = Map(target);
        foreach (var bone in Walk(source.Transform).ToList())
        {
            if (map.ContainsKey(bone.Name)) continue;
            var clone = target.World.Instantiate(bone.Object);
            string parentName = bone.Parent?.Name ?? "";
            ka.D.AssertPrint1(map.ContainsKey(parentName), "Could not find parent name: {0}", parentName);
            // a bone whose parent the target lacks is kept, hung on the target's root
            var parent = map.TryGetValue(parentName, out var p) ? p : target.Transform;
            clone.Transform.SetParent(parent, false);
            clone.Name = bone.Name;
            clone.Transform.LocalPosition = bone.LocalPosition;
            clone.Transform.LocalRotation = bone.LocalRotation;
            clone.Transform.LocalScale = bone.LocalScale;
            // the copied children are in the map now, so they are not copied a second time
            foreach (var t in Walk(clone.Transform)) map.TryAdd(t.Name, t);
        }
    }

    /// <summary>Gives the mesh the target's bones of the same names as its own, in its own order.</summary>
    public static void Rebind(SkinnedMeshRenderer? mesh, SceneObject? target)
    {
        if (mesh == null || target == null) return;
        var map = Map(target);
        var bones = new Transform[mesh.Bones.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            var old = mesh.Bones[i];
            if (old != null && map.TryGetValue(old.Name, out var t)) bones[i] = t;
            else
            {
                // a scene-data fault: the mesh keeps the bone it had there
                Log.Warning($"SetSkeleton: no bone named {old?.Name ?? "(none)"} in {target.Name}");
                bones[i] = old!;
            }
        }
        mesh.Bones = bones;
    }
}
