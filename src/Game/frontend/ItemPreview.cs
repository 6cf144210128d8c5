using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Frontend;

/// <summary>
/// The look of a game template for a menu's preview list: copies of the template's renderers only
/// (none of its behaviour runs), coloured like the part of a competitor it is.
/// </summary>
public class ItemPreview : Component, ITeamColorable
{
    public enum Part { Uniform, Helmet, Disc }

    public Part part;
    public List<MeshRenderer> renderers = new();

    public bool ApplyTeamColor(TeamColorDef team)
    {
        var c = part switch { Part.Helmet => team.helmetColor, Part.Disc => team.discColor, _ => team.uniformColor };
        foreach (var r in renderers)
            if (r != null && !r.Object.Name.StartsWith("Visor", StringComparison.Ordinal)) r.Material.Color = c;
        return true;
    }

    /// <summary>A preview of a template under the parent: its renderers copied with their poses relative to the template's root.</summary>
    public static ItemPreview Make(GameWorld world, SceneObject template, Transform parent, Part part, float scale)
    {
        var root = world.CreateObject(template.Name + " Preview", parent);
        root.Transform.LocalScale = new Vector3(scale);
        var preview = root.AddComponent<ItemPreview>();
        preview.part = part;
        Copy(world, template.Transform, root.Transform, preview);
        return preview;
    }

    private static void Copy(GameWorld world, Transform from, Transform to, ItemPreview preview)
    {
        foreach (var child in from.Children)
        {
            var copy = world.CreateObject(child.Name, to);
            copy.Transform.LocalPosition = child.LocalPosition;
            copy.Transform.LocalRotation = child.LocalRotation;
            copy.Transform.LocalScale = child.LocalScale;
            var r = child.Object.GetComponent<MeshRenderer>();
            if (r != null)
            {
                var cr = copy.AddComponent<MeshRenderer>();
                cr.Mesh = r.Mesh;
                cr.Material = new Material(r.Material.Color) { UseVertexColors = r.Material.UseVertexColors };
                preview.renderers.Add(cr);
            }
            Copy(world, child, copy.Transform, preview);
        }
    }
}
