using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;

namespace RingCircuit.Platform.Ui;

/// <summary>
/// Lets rays in the world (a gaze, a hand's pointer) meet the selectables of the world board it sits
/// on: each selectable that shows gets a thin box collider on its own object, covering its box on the
/// board, on the "UI" layer. That layer collides with nothing, so a board stops no body and no disc;
/// only a cast that asks for the layer finds it. A hidden or inactive selectable has no box to hit;
/// one that is not interactable keeps its box, so a ray stops on it rather than passing to what is behind.
/// Only a person's gaze or hand looks for them: a world nobody looks at (a dedicated host showing
/// its end board) does not follow the board each frame.
/// </summary>
[Presentation]
public sealed class UiRayTargets : Component
{
    public const string LayerName = "UI";

    /// <summary>How thick a target is, in metres, across the board.</summary>
    public float depth = 0.02f;

    [NotCopied] private UiCanvas? canvas;

    /// <summary>The layer the targets sit on.</summary>
    public static int Layer => Layers.NameToLayer(LayerName, create: true);

    protected internal override void Start()
    {
        // the world's own physics: several worlds run in one process
        var physics = RingCircuit.Platform.Physics.Physics.WorldOf(World);
        for (int other = 0; other < 32; other++) physics.SetLayersCollide(Layer, other, false);
        Refresh();
    }

    protected internal override void LateUpdate() => Refresh();

    /// <summary>Places every target where its selectable shows now.</summary>
    public void Refresh()
    {
        canvas ??= GetComponent<UiCanvas>();
        if (canvas == null || canvas.mode != UiCanvasMode.World || !canvas.IsActiveAndEnabled) return;
        var units = canvas.referenceSize;
        if (units.X <= 0 || units.Y <= 0) return;
        var metresPerUnit = canvas.worldSize / units;
        foreach (var s in Object.GetComponentsInChildren<UiSelectable>())
        {
            if (s.Object.GetComponentInParent<UiCanvas>() != canvas) continue;
            var rect = s.GetComponent<UiRect>();
            if (rect == null) continue;
            var box = s.GetComponent<BoxCollider>() ?? AddTarget(s.Object);
            box.Enabled = s.Shown;
            var b = rect.BoundsIn(units);
            var t = s.Transform;
            var scale = t.LossyScale;
            box.Center = t.InverseTransformPoint(canvas.CanvasToWorld(b.Center));
            box.Size = new Vector3(b.Width * metresPerUnit.X / Safe(scale.X), b.Height * metresPerUnit.Y / Safe(scale.Y), depth / Safe(scale.Z));
        }
    }

    private static BoxCollider AddTarget(SceneObject obj)
    {
        obj.Layer = Layer;
        return obj.AddComponent<BoxCollider>();
    }

    private static float Safe(float s) => MathF.Abs(s) > 1e-6f ? MathF.Abs(s) : 1f;
}
