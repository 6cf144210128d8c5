using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Render;

/// <summary>Draws a mesh with a material at its object's pose.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh Mesh = Mesh.Box;
    public Material Material = new();
    /// <summary>Line end points in world space, for MeshShape.Line.</summary>
    public Vector3[] LinePoints = Array.Empty<Vector3>();
    public float LineWidth = 0.02f;
}

/// <summary>Looks at the scene; the one tagged "MainCamera" is the main camera.</summary>
public sealed class Camera : Component
{
    public const string MainTag = "MainCamera";

    public float FieldOfView = 60f;
    public float NearClip = 0.05f;
    public float FarClip = 500f;
    public Color Background = new(0.45f, 0.62f, 0.85f);
    /// <summary>When set, the view is drawn from this world rotation instead of the transform's (a gaze aimed off the view).</summary>
    public Quaternion? RenderRotation;

    /// <summary>The active camera tagged MainCamera in the current world, else the first active camera.</summary>
    public static Camera? Main
    {
        get
        {
            // asked every frame: the world keeps its cameras until its finds change
            var all = GameWorld.Current.FindAllCached<Camera>();
            for (int i = 0; i < all.Count; i++)
                if (all[i].Enabled && all[i].Object.Tag == MainTag) return all[i];
            for (int i = 0; i < all.Count; i++)
                if (all[i].Enabled) return all[i];
            return null;
        }
    }
}

/// <summary>A line of text on the 2D layer, placed in fractions of the screen (0,0 top left).</summary>
public sealed class ScreenText : Component
{
    public string Text = "";
    public Vector2 Position = new(0.05f, 0.05f);
    /// <summary>Height as a fraction of the screen height.</summary>
    public float Size = 0.05f;
    public Color Color = Color.White;
    public bool Centered;
}
