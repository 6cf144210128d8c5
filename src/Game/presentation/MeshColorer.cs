using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Presentation;

/// <summary>
/// Fades the vertex colours of one mesh from the colours it was made with to a special colour and
/// back along a timer's curve. The mesh is copied on set-up, so copies of one template fade apart.
/// </summary>
public class MeshColorer : Component
{
    public MeshRenderer? meshFilter;
    public Color specialColor = Color.Gray;
    public CurveTimer colorTimer = new() { duration = 0.5f, continuous = true };
    private Color[]? originalColors;
    private Color[]? vertColors;
    private Mesh? mesh;

    /// <summary>The colours last written to the mesh.</summary>
    public IReadOnlyList<Color> CurrentColors => mesh?.Colors ?? Array.Empty<Color>();

    protected override void Start() => EnsureSetup();

    public void Setup()
    {
        if (meshFilter == null || meshFilter.Mesh.Shape != MeshShape.Custom)
        {
            Log.Warning($"MeshColorer on {Object.Name}: no custom mesh to colour");
            return;
        }
        var source = meshFilter.Mesh;
        // a mesh of its own, as the template's mesh is shared by every copy
        mesh = Mesh.Custom((System.Numerics.Vector3[])source.Vertices.Clone(), (int[])source.Triangles.Clone(), (Color[])source.Colors.Clone());
        meshFilter.Mesh = mesh;
        int n = mesh.Vertices.Length;
        if (mesh.Colors.Length == n && n > 0) originalColors = (Color[])mesh.Colors.Clone();
        else
        {
            originalColors = new Color[n];
            Array.Fill(originalColors, Color.White);
            mesh.Colors = (Color[])originalColors.Clone();
            mesh.MarkChanged();
        }
        vertColors = new Color[n];
        colorTimer.Set(ApplyColorLerp);
    }

    protected override void FrameUpdate() => colorTimer.Update(World.Time.DeltaTime);

    public void FadeToColor(Color newColor)
    {
        specialColor = newColor;
        FadeToColor();
    }

    public void FadeToColor()
    {
        EnsureSetup();
        colorTimer.reverse = false;
        colorTimer.Start();
    }

    public void FadeToOriginal()
    {
        EnsureSetup();
        colorTimer.reverse = true;
        colorTimer.Start();
    }

    public void ApplyColorLerp(float amount)
    {
        if (mesh == null || originalColors == null || vertColors == null) return;
        float t = Math.Clamp(amount, 0f, 1f);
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

    // a fade asked for in the frame the marker was made comes before its Start
    private void EnsureSetup()
    {
        if (mesh == null) Setup();
    }

    /// <summary>A flat square of side 1 on the local XY plane, facing both ways, in one colour.</summary>
    public static Mesh Square(Color color)
    {
        var v = new System.Numerics.Vector3[]
        {
            new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(-0.5f, 0.5f, 0f),
        };
        // both windings: a board seen from behind shows too
        return Mesh.Custom(v, new[] { 0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2 }, new[] { color, color, color, color });
    }
}
