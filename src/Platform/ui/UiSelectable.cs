using RingCircuit.Platform.Anim;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Ui;

/// <summary>The four looks of a selectable; the animator's triggers and states carry the same names.</summary>
public enum UiLookState { Normal, Highlighted, Pressed, Disabled }

public enum UiTransition
{
    /// <summary>The looks follow the selectable's own state.</summary>
    ColorTint,
    /// <summary>
    /// The state is told to the object's animator as a trigger of its name ("Normal", "Highlighted",
    /// "Pressed", "Disabled"), and the look shown is the one named by the animator's current state on
    /// its first layer, so whatever else sets those triggers shows too.
    /// </summary>
    Animation,
}

public enum UiDirection { Up, Down, Left, Right }

/// <summary>The colours of one look: the box behind and the label on it.</summary>
[Serializable]
public sealed class UiLook
{
    public Color image;
    public Color text;

    public UiLook() { }

    public UiLook(Color image, Color text)
    {
        this.image = image;
        this.text = text;
    }
}

/// <summary>
/// Something the event system can select, move away from and press: it shows Normal, Highlighted
/// (selected), Pressed (held under the pointer, or just submitted) or Disabled
/// (not interactable) by colouring its box and label. Navigation goes to the explicit neighbour of a
/// direction when one is set, else to the nearest selectable that way on the same canvas.
/// An animator with a layer named "Show" decides whether the selectable is there at all: it is
/// hidden and cannot be used until that layer is in its state "Shown" (a button that appears later).
/// </summary>
public class UiSelectable : Component
{
    public const string ShowLayer = "Show";
    public const string ShownState = "Shown";

    public bool interactable = true;
    public UiTransition transition = UiTransition.ColorTint;
    public UiImage? targetGraphic;
    public UiText? targetLabel;
    public UiLook normalLook = new(new Color(0.14f, 0.18f, 0.28f), new Color(0.86f, 0.9f, 0.97f));
    public UiLook highlightedLook = new(new Color(0.98f, 0.76f, 0.26f), new Color(0.08f, 0.07f, 0.1f));
    public UiLook pressedLook = new(new Color(1f, 0.9f, 0.55f), new Color(0.08f, 0.07f, 0.1f));
    public UiLook disabledLook = new(new Color(0.16f, 0.17f, 0.2f), new Color(0.45f, 0.47f, 0.52f));
    /// <summary>Seconds the Pressed look stays after a press by a button rather than the pointer.</summary>
    public float pressedFlashTime = 0.08f;
    public bool navigable = true;
    public UiSelectable? selectOnUp, selectOnDown, selectOnLeft, selectOnRight;

    [NotCopied] public UiLookState lookState = UiLookState.Normal;
    private UiLookState toldState = (UiLookState)(-1);
    private UiEventSystem? events;
    private float flash;
    internal bool pointerDown;

    private static readonly string[] triggers = { "Normal", "Highlighted", "Pressed", "Disabled" };

    /// <summary>What the selectable says: its label's text, else the first text under it.</summary>
    public string Label => (targetLabel ?? GetComponentInChildren<UiText>(true))?.Text ?? "";

    /// <summary>The state the selectable is in by its own flags, before any animator has its say.</summary>
    public UiLookState OwnState
    {
        get
        {
            if (!interactable) return UiLookState.Disabled;
            if (pointerDown || flash > 0f) return UiLookState.Pressed;
            // the pointer selects what it moves onto, so one look marks both the keys' choice and the pointer's
            if (!Exists(events)) events = UiEventSystem.Of(World);
            if (events != null && events.CurrentSelected == Object) return UiLookState.Highlighted;
            return UiLookState.Normal;
        }
    }

    /// <summary>False while an animator's "Show" layer keeps it hidden.</summary>
    public bool Shown
    {
        get
        {
            var a = GetComponent<Animator>();
            if (a == null || a.Controller == null) return true;
            int layer = a.GetLayerIndex(ShowLayer);
            return layer < 0 || a.GetCurrentStateInfo(layer).IsName(ShownState);
        }
    }

    /// <summary>Can be selected and pressed now: interactable, shown, active, and not under a locked group.</summary>
    public bool IsUsable => interactable && IsActiveAndEnabled && Shown && UiGroup.AllowsInput(Object);

    protected internal override void OnCreated()
    {
        targetGraphic ??= GetComponent<UiImage>();
        targetLabel ??= GetComponentInChildren<UiText>(true);
    }

    /// <summary>An animator's look starts over each time the selectable is enabled, as a fresh one does.</summary>
    protected internal override void OnEnabled()
    {
        pointerDown = false;
        flash = 0f;
        toldState = (UiLookState)(-1);
        var a = GetComponent<Animator>();
        if (a?.Controller == null) return;
        int layer = a.GetLayerIndex(ShowLayer);
        var entry = layer >= 0 ? a.Controller.Layers[layer].DefaultState : null;
        if (entry != null) a.Play(entry.Name, layer);
    }

    /// <summary>Shows the Pressed look for a moment (a press by a key or a pad button).</summary>
    public void FlashPressed() => flash = pressedFlashTime;

    protected internal override void LateUpdate()
    {
        if (flash > 0f) flash -= World.Time.UnscaledDeltaTime;
        var own = OwnState;
        var look = own;
        var a = transition == UiTransition.Animation ? GetComponent<Animator>() : null;
        if (a?.Controller != null)
        {
            if (own != toldState)
            {
                foreach (var t in triggers) if (a.HasParameter(t)) a.ResetTrigger(t);
                if (a.HasParameter(triggers[(int)own])) a.SetTrigger(triggers[(int)own]);
                toldState = own;
            }
            var shown = a.GetCurrentStateInfo(0);
            for (int i = 0; i < triggers.Length; i++)
                if (shown.IsName(triggers[i])) look = (UiLookState)i;
        }
        lookState = look;
        ApplyLook(look);
    }

    public void ApplyLook(UiLookState state)
    {
        var l = state switch
        {
            UiLookState.Highlighted => highlightedLook,
            UiLookState.Pressed => pressedLook,
            UiLookState.Disabled => disabledLook,
            _ => normalLook,
        };
        if (targetGraphic != null) targetGraphic.color = l.image;
        if (targetLabel != null) targetLabel.color = l.text;
        // an animator's "Show" layer hides the whole selectable until it is shown
        var group = GetComponent<UiGroup>();
        bool shown = Shown;
        if (group == null && !shown) group = Object.AddComponent<UiGroup>();
        if (group != null)
        {
            group.alpha = shown ? 1f : 0f;
            group.interactable = shown;
        }
    }

    /// <summary>The neighbour in a direction: the explicit one, else the nearest usable selectable that way on the canvas.</summary>
    public UiSelectable? FindNeighbour(UiDirection dir, IReadOnlyList<UiSelectable> candidates, System.Numerics.Vector2 canvasSize)
    {
        var explicitOne = dir switch
        {
            UiDirection.Up => selectOnUp,
            UiDirection.Down => selectOnDown,
            UiDirection.Left => selectOnLeft,
            _ => selectOnRight,
        };
        if (explicitOne != null) return explicitOne.IsUsable ? explicitOne : null;
        var rect = GetComponent<UiRect>();
        if (rect == null) return null;
        var from = rect.BoundsIn(canvasSize).Center;
        var d = dir switch
        {
            UiDirection.Up => new System.Numerics.Vector2(0, -1),
            UiDirection.Down => new System.Numerics.Vector2(0, 1),
            UiDirection.Left => new System.Numerics.Vector2(-1, 0),
            _ => new System.Numerics.Vector2(1, 0),
        };
        UiSelectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c == this || !c.navigable) continue;
            var r = c.GetComponent<UiRect>();
            if (r == null) continue;
            var rel = r.BoundsIn(canvasSize).Center - from;
            float along = System.Numerics.Vector2.Dot(rel, d);
            if (along <= 1f) continue;
            float across = MathF.Abs(rel.X * d.Y - rel.Y * d.X);
            // straight ahead wins over nearer things off to the side
            float score = along + across * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }
}
