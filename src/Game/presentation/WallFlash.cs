/*
 * Flash places and plays the burst and, for a wall hit, arms pulseTimer; FrameUpdate counts that
 * down and has SetAlpha write the fade into vertColors and pulseMesh. Start creates both, so until
 * it has run a pulse changes nothing visible. WallFlashMgr reuses its instances in turn, and a
 * wall hit on one still pulsing restarts the pulse.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Presentation;

/// <summary>
/// One pooled flash: a particle burst placed at a disc's contact and, on a wall or floor, a pulse
/// of its flat mesh whose vertex alpha follows the pulse curve.
/// </summary>
public class WallFlash : Component
{
    public ParticleSystem? particleSys;
    public bool setColorEveryFrame;
    public AnimationCurve? pulseCurve;
    public Color pulseColor;
    public float pulseDuration = 1f;
    public float pulseTimer;
    public float pulseOffsetFromWall = 1f;
    public MeshRenderer? pulseMeshFilter;
    [NotCopied] public Mesh? pulseMesh;
    [NotCopied] public Color[] vertColors = Array.Empty<Color>();

    protected override void Start()
    {
        if (pulseMeshFilter == null) return;
        var source = pulseMeshFilter.Mesh;
        // the template's mesh is shared by every copy: each flash pulses a mesh of its own
        pulseMesh = Mesh.Custom((Vector3[])source.Vertices.Clone(), (int[])source.Triangles.Clone());
        pulseMesh.Uvs = (Vector2[])source.Uvs.Clone();
        vertColors = new Color[pulseMesh.Vertices.Length];
        for (int i = 0; i < vertColors.Length; i++) vertColors[i] = pulseColor;
        pulseMesh.Colors = vertColors;
        pulseMesh.MarkChanged();
        pulseMeshFilter.Mesh = pulseMesh;
    }

    public void Flash(SceneObject? hitObj, Vector3 pos, Quaternion rot, bool wallFlash)
    {
        var local = Vector3.UnitZ;
        if (wallFlash && hitObj != null)
        {
            // A wall hit ignores the contact's rotation: the burst leaves along the hit object's
            // own up axis instead of along rot's forward.
            rot = hitObj.Transform.Rotation;
            local = Vector3.UnitY;
        }
        var dir = Vector3.Transform(local, rot);
        if (particleSys != null)
        {
            var t = particleSys.Transform;
            t.Position = pos + dir * pulseOffsetFromWall;
            var side = Vector3.Transform(Vector3.UnitX, rot);
            var up = Vector3.Cross(dir, side);
            t.Rotation = MathEx.LookRotation(dir, up.LengthSquared() > 1e-8f ? up : Vector3.UnitY);
            particleSys.Play();
        }
        if (wallFlash) pulseTimer = pulseDuration;
    }

    protected override void FrameUpdate()
    {
        if (!(pulseTimer > 0f)) return;
        // Runs from 0 towards 1: with duration 1 and 0.25 left, f is 0.75, giving alpha 0.25
        // without a curve.
        float f = pulseDuration > 0f ? (pulseDuration - pulseTimer) / pulseDuration : 1f;
        float a = pulseCurve?.Evaluate(f) ?? 1f - f;
        SetAlpha(a, setColorEveryFrame);
        pulseTimer -= Time.DeltaTime;
        // The expiring frame overwrites its alpha with 0, otherwise the mesh would stay faintly
        // visible, as later frames return early.
        if (pulseTimer <= 0f) SetAlpha(0f, false);
    }

    private void SetAlpha(float a, bool fullColor)
    {
        // Without fullColor the red, green and blue set in Start remain, so a later pulseColor
        // change doesn't show.
        for (int i = 0; i < vertColors.Length; i++)
            vertColors[i] = fullColor ? pulseColor with { A = a } : vertColors[i] with { A = a };
        if (pulseMesh == null) return;
        pulseMesh.Colors = vertColors;
        pulseMesh.MarkChanged();
    }
}
