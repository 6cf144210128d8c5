/*
 * Lays the lines out once at creation, with the object's rotation set aside, and puts the rotation
 * back on the first frame update. The copies are children by then, so the whole grid turns with
 * the object.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Presentation;

/// <summary>Lays copies of one or two line templates out as a square grid of lines.</summary>
public class GridMesh : Component
{
    public SceneObject[] prefabs = Array.Empty<SceneObject>();
    public Vector2 numLinesXY = new(11f, 11f);
    public Vector2 lineSpacing = new(1f, 1f);
    public Vector2 lineAxis = new(0f, 2f);
    public Vector2 lineSpan, gridMin, gridMax;
    private Quaternion myRotation;
    private bool setOnce = true;

    protected override void OnCreated()
    {
        if (!Enabled) return;
        // Half the number of gaps: 11 lines give 5, so with a spacing of 1 the offsets run from -5
        // to 5, centred on the object.
        lineSpan = (numLinesXY - Vector2.One) * 0.5f;
        gridMin = -(lineSpan * lineSpacing);
        gridMax = lineSpan * lineSpacing;
        myRotation = Transform.Rotation;
        // The offsets below are added along world axes, so the object must be unrotated while its
        // children are placed.
        Transform.Rotation = Quaternion.Identity;
        for (int t = 0; t < prefabs.Length && t < 2; t++)
        {
            if (prefabs[t] == null) continue;
            float min = t == 0 ? gridMin.X : gridMin.Y, max = t == 0 ? gridMax.X : gridMax.Y;
            float step = t == 0 ? lineSpacing.X : lineSpacing.Y;
            int axis = (int)(t == 0 ? lineAxis.X : lineAxis.Y);
            if (step <= 0f) continue; // a zero spacing would never reach the last line
            for (float v = min; v <= max; v += step)
            {
                var pos = Transform.Position;
                // The axis is the direction the copies are spaced along: 0 is x, 1 is y and any
                // other value z.
                if (axis == 0) pos.X += v; else if (axis == 1) pos.Y += v; else pos.Z += v;
                var copy = World.Instantiate(prefabs[t], null, pos);
                copy.Transform.SetParent(Transform, true);
            }
        }
    }

    protected override void FrameUpdate()
    {
        if (!setOnce) return;
        Transform.Rotation = myRotation;
        setOnce = false;
    }
}
