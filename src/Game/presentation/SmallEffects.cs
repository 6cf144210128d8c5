using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Presentation;

/// <summary>A highlight shown on every frame someone asks for it, removed on the first frame without a request.</summary>
public class Highlighter : Component
{
    public SceneObject? normalState;
    public SceneObject? highlightedState;
    public bool highlighted;
    public bool setHighlightThisFrame;

    /// <summary>Requests the highlight for this frame; repeat every frame it is to last.</summary>
    public void Highlight() => setHighlightThisFrame = true;

    protected override void LateUpdate()
    {
        if (setHighlightThisFrame && !highlighted)
        {
            normalState?.SetActive(false);
            highlightedState?.SetActive(true);
            highlighted = true;
        }
        else if (!setHighlightThisFrame && highlighted)
        {
            normalState?.SetActive(true);
            highlightedState?.SetActive(false);
            highlighted = false;
        }
        setHighlightThisFrame = false;
    }
}

/// <summary>Keeps the scene's sky: the main camera's background takes the sky material's colour.</summary>
public class SkyboxSetter : Component
{
    public Material? theSkybox;

    protected override void FrameUpdate()
    {
        var cam = Camera.Main;
        if (theSkybox != null && cam != null && cam.Background != theSkybox.Color) cam.Background = theSkybox.Color;
    }
}

/// <summary>Spins a display piece about its own up axis.</summary>
public class TurnTable : Component
{
    public float spinSpeed = 45f;

    protected override void FrameUpdate() =>
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * MathEx.Euler(0f, spinSpeed * Time.DeltaTime, 0f));
}

/// <summary>Spins at a speed drawn when it starts and levels itself every 2 seconds.</summary>
public class RandomRotation : Component
{
    public float rotateSpeed = 90f;
    public float rotateSpeedMin = 45f;
    public float rotateSpeedMax = 180f;
    public Quaternion rotQuat = Quaternion.Identity;
    public bool straightenOut;
    public float countDown = 2f;

    protected override void Start()
    {
        rotateSpeed = Rng.Range(rotateSpeedMin, rotateSpeedMax);
        rotQuat = MathEx.Euler(0f, rotateSpeed * Time.FixedDeltaTime, 0f);
    }

    protected override void PhysicsStep()
    {
        float step = Time.FixedDeltaTime;
        if (countDown >= 0f)
        {
            Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * rotQuat);
            countDown -= step;
            return;
        }
        float yaw = MathEx.ToEuler(Transform.LocalRotation).Y;
        Transform.LocalRotation = MathEx.Euler(0f, yaw + rotateSpeed * step, 0f);
        countDown = 2f;
    }
}

/// <summary>Colours menu renderers after a team's interface colours when it starts.</summary>
public class SetTeamColor : Component
{
    public TeamColorDef? team;
    public MeshRenderer? selected, unselected, normal, highlight;

    protected override void Start()
    {
        if (team == null) return;
        // each renderer gets a material of its own, so a shared one is not recoloured for everyone
        Paint(selected, team.UISelected);
        Paint(unselected, team.UIUnselected);
        Paint(normal, team.UIUnselected);
        Paint(highlight, team.UIHighlight);
    }

    private static void Paint(MeshRenderer? r, Color c)
    {
        if (r == null) return;
        r.Material = new Material(c) { UseVertexColors = r.Material.UseVertexColors };
    }
}
