using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Gameplay;

/// <summary>
/// The glow that rides with a disc: it sits between the disc and the viewer, turns to face the
/// viewer, grows tall as the disc is seen face-on and fades along its curve since it was made.
/// </summary>
[Presentation]
public class DiscBlur : Component
{
    public Transform? discTrans;
    public Transform? cameraTrans;
    public bool keepBetween = true;
    public float betweenDist = 1.5f;
    /// <summary>Local y scale seen edge-on (x) and face-on (y).</summary>
    public Vector2 minMaxVertScale = new(2.28f, 6.11f);
    public Vector2 minMaxGlowPower = new(0.5f, 1f);
    public float glowDuration = 4f;
    [NotCopied] public float glowTimer;
    public AnimationCurve? glowCurve;
    public bool setColorEveryFrame;
    public Color color = Color.White;
    public MeshRenderer? meshFilter;
    [NotCopied] public Mesh? mesh;
    [NotCopied] public Color[] vertColors = Array.Empty<Color>();

    protected override void Start()
    {
        meshFilter ??= GetComponent<MeshRenderer>();
        if (meshFilter != null)
        {
            // every glow colours its own copy: the template's mesh is shared by all of them
            var m = meshFilter.Mesh;
            mesh = Mesh.Custom(m.Vertices.ToArray(), m.Triangles.ToArray(), m.Colors.ToArray());
            meshFilter.Mesh = mesh;
            vertColors = new Color[mesh.Vertices.Length];
        }
        SetVertColor(1f);
        discTrans = Transform.Parent;
    }

    public void SetVertColor(float newAlpha)
    {
        for (int i = 0; i < vertColors.Length; i++) vertColors[i] = color.WithAlpha(newAlpha);
        ApplyColors();
    }

    private void ApplyColors()
    {
        if (mesh == null) return;
        mesh.Colors = vertColors;
        mesh.MarkChanged();
    }

    protected override void LateUpdate()
    {
        cameraTrans ??= FindMainCamera();
        float curve = glowCurve?.Evaluate(glowDuration > 0f ? glowTimer / glowDuration : 1f) ?? 1f;
        float alpha = MathEx.Lerp(minMaxGlowPower.X, minMaxGlowPower.Y, curve);
        if (setColorEveryFrame) SetVertColor(alpha);
        else
        {
            for (int i = 0; i < vertColors.Length; i++) vertColors[i] = vertColors[i].WithAlpha(alpha);
            ApplyColors();
        }
        glowTimer += World.Time.DeltaTime;
        if (keepBetween && discTrans != null && cameraTrans != null) FaceViewer(discTrans, cameraTrans.Position);
    }

    /// <summary>Between the disc and the viewer, facing the viewer: short seen edge-on, tall face-on.</summary>
    public void FaceViewer(Transform disc, Vector3 viewer)
    {
        var dir = MathEx.SafeNormalize(viewer - disc.Position);
        var up = disc.Up;
        Transform.SetPositionAndRotation(disc.Position + dir * betweenDist, MathEx.LookRotation(dir, up));
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(s.X, MathEx.Lerp(minMaxVertScale.X, minMaxVertScale.Y, MathF.Abs(Vector3.Dot(up, dir))), s.Z);
    }

    private Transform? FindMainCamera()
    {
        Camera? any = null;
        foreach (var c in World.FindAll<Camera>())
        {
            if (!c.Enabled) continue;
            if (c.Object.Tag == Camera.MainTag) return c.Transform;
            any ??= c;
        }
        return any?.Transform;
    }
}
