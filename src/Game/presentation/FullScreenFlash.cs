using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Presentation;

/// <summary>
/// Lays colour over the local player's view: a red flash when the player is hit, and at every
/// round change after the first a fade to a tinted cover, a short hold and a fade back. It hears
/// the local player's competitor bus, which it joins next to the camera manager.
/// </summary>
public class FullScreenFlash : Component
{
    public SceneObject? redFlash;
    public SceneObject? fadedScreenCover;
    /// <summary>The cover's renderer; its colour is the cover's material colour.</summary>
    public ScreenOverlay? fadedRenderer;
    [NotCopied] public Color fadedColor;
    public float maxOpacity = 0.67f;
    public CurveTimer flashTimer = new();
    public CurveTimer fadedDelayTimer = new();
    public CurveTimer chillTimer = new();
    [NotCopied] public bool veryFirstTime = true;
    [NotCopied] public MsgProc msgProc = new("FullScreenFlash");

    protected override void Start()
    {
        if (fadedRenderer != null) fadedColor = fadedRenderer.Color;
        flashTimer.Set(null, HideFlash);
        fadedDelayTimer.Set(SetFadeAmt, null);
        chillTimer.Set(null, UnFadeScreen);
        msgProc.ListenFor("PlayerWasHit", (ref object? _) => { Flash(); return true; });
        msgProc.ListenFor("WarnAboutNewRound", (ref object? _) =>
        {
            if (!veryFirstTime) FadeThenUnFadeScreen();
            veryFirstTime = false;
            return true;
        });
        msgProc.ListenFor("ActionCameraView", (ref object? _) => { if (fadedRenderer != null) fadedRenderer.Enabled = true; return true; });
        msgProc.ListenFor("SpectatorCameraView", (ref object? _) => { if (fadedRenderer != null) fadedRenderer.Enabled = false; return true; });
        msgProc.ListenFor("ShowingRematchUI", (ref object? d) => { if (d is true) UnFadeScreen(); return true; });
    }

    protected override void OnDestroyed() => msgProc.Dispose();

    protected override void FrameUpdate()
    {
        float dt = World.Time.DeltaTime;
        flashTimer.Update(dt);
        fadedDelayTimer.Update(dt);
        chillTimer.Update(dt);
    }

    public void Flash()
    {
        redFlash?.SetActive(true);
        flashTimer.Start();
    }

    public void HideFlash() => redFlash?.SetActive(false);

    public void FadeScreen()
    {
        fadedScreenCover?.SetActive(true);
        fadedDelayTimer.reverse = false;
        fadedDelayTimer.Set(SetFadeAmt, () => SetFadeAmt(1f));
        fadedDelayTimer.Start();
    }

    public void UnFadeScreen()
    {
        fadedDelayTimer.reverse = true;
        fadedDelayTimer.Set(SetFadeAmt, () => fadedScreenCover?.SetActive(false));
        fadedDelayTimer.Start();
    }

    public void FadeThenUnFadeScreen()
    {
        fadedScreenCover?.SetActive(true);
        fadedDelayTimer.reverse = false;
        fadedDelayTimer.Set(SetFadeAmt, ChillABit);
        fadedDelayTimer.Start();
    }

    public void ChillABit() => chillTimer.Start();

    /// <summary>
    /// The cover's alpha for a fade amount. The timer's last tick lies past the curve's end by the
    /// frame's overshoot, so the amount is held to 0..1 (a reversed fade would go below clear).
    /// </summary>
    public void SetFadeAmt(float amt)
    {
        fadedColor = fadedColor.WithAlpha(maxOpacity * Math.Clamp(amt, 0f, 1f));
        if (fadedRenderer != null) fadedRenderer.Color = fadedColor;
    }
}
