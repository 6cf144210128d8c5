using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace ka;

/// <summary>A small marker that grows on the crosshair while a throw winds up, and can pop off it to sit elsewhere.</summary>
public class ThrowTimer : Component
{
    public CurveTimer throwTimer = new();
    public float maxScale = 1f;
    public MeshRenderer? myRenderer;
    /// <summary>The growing marker.</summary>
    public SceneObject? displayTarget;
    public Transform? onCrosshairTrans;
    public Transform? nonCrosshairTrans;
    [NotCopied] public bool isPopped;

    protected override void Start() => throwTimer.Set(SetSize, HideMarker);

    protected override void FrameUpdate() => throwTimer.Update(World.Time.DeltaTime);

    private void HideMarker()
    {
        if (myRenderer != null) myRenderer.Enabled = false;
    }

    public void Display()
    {
        if (displayTarget != null) displayTarget.Transform.LocalScale = Vector3.Zero;
        if (myRenderer != null) myRenderer.Enabled = true;
        throwTimer.Start();
    }

    /// <summary>The timer's tick: the marker's scale follows the timer's curve.</summary>
    public void SetSize(float sizePercent)
    {
        if (displayTarget != null) displayTarget.Transform.LocalScale = Vector3.One * (maxScale * sizePercent);
    }

    /// <summary>Moves the marker between its two places, keeping its local pose; only a change moves it.</summary>
    public void PopOffCrosshair(bool popIt)
    {
        if (popIt == isPopped) return;
        var place = popIt ? nonCrosshairTrans : onCrosshairTrans;
        if (displayTarget != null && place != null)
        {
            var t = displayTarget.Transform;
            var (p, r, s) = (t.LocalPosition, t.LocalRotation, t.LocalScale);
            t.SetParent(place, false);
            t.LocalPosition = p;
            t.LocalRotation = r;
            t.LocalScale = s;
        }
        isPopped = popIt;
    }
}
