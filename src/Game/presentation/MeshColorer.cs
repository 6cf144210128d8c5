using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

/// <summary>Fades a mesh's vertex colours to one special colour and back along its timer's curve.</summary>
public class MeshColorer : Component
{
    public MeshRenderer? meshFilter;
    public Color specialColor = Color.White;
    public CurveTimer colorTimer = new();
    [NotCopied] private Color[] originalColors = Array.Empty<Color>();
    [NotCopied] private Color[] vertColors = Array.Empty<Color>();
    [NotCopied] private Mesh? mesh;

    protected override void Start() => Setup();

    public void Setup()
    {
        mesh = meshFilter?.Mesh;
        int n = mesh?.Vertices.Length ?? 0;
        originalColors = mesh != null && mesh.Colors.Length == n && n > 0 ? (Color[])mesh.Colors.Clone() : new Color[n];
        if (mesh == null || mesh.Colors.Length != n || n == 0)
            for (int i = 0; i < n; i++) originalColors[i] = Color.White;
        vertColors = new Color[n];
        colorTimer.Set(ApplyColorLerp, null);
    }

    protected override void FrameUpdate() => colorTimer.Update(Time.DeltaTime);

    public void FadeToColor(Color newColor)
    {
        specialColor = newColor;
        FadeToColor();
    }

    public void FadeToColor()
    {
        colorTimer.reverse = false;
        colorTimer.Start();
    }

    public void FadeToOriginal()
    {
        colorTimer.reverse = true;
        colorTimer.Start();
    }

    public void ApplyColorLerp(float amount)
    {
        if (mesh == null) return;
        float t = MathEx.Clamp01(amount);
        for (int i = 0; i < vertColors.Length; i++)
        {
            var o = originalColors[i];
            // weighted form of the lerp: lands exactly on both end colours
            float u = 1f - t;
            vertColors[i] = new Color(o.R * u + specialColor.R * t, o.G * u + specialColor.G * t,
                o.B * u + specialColor.B * t, o.A * u + specialColor.A * t);
        }
        mesh.Colors = vertColors;
        mesh.MarkChanged();
    }
}
