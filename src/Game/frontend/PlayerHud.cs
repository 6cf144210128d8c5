using System.Globalization;
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Frontend;

/// <summary>
/// Gives the local player's competitor its hit-point display once the arena controller knows which
/// competitor that is, and keeps the screen line of the player's hit points.
/// </summary>
public class PlayerHud : Component
{
    public Main? main;
    public SceneObject? hitPointPrefab;
    public ScreenText? hitPointsText;
    public Vector3 offset = new(0f, 2.3f, 0f);
    public float spacingBetween = 0.3f;
    [NotCopied] public HPDisplay? hpDisplay;
    [NotCopied] private Competitor? shownCompetitor;

    protected override void FrameUpdate()
    {
        var player = main != null ? main.playerCompetitor : null;
        if (player != null && player.msgSys != null && !ReferenceEquals(player, shownCompetitor)) Attach(player, player.msgSys);
        if (hitPointsText == null) return;
        bool show = hpDisplay != null && hpDisplay.IsActiveAndEnabled;
        hitPointsText.Enabled = show;
        if (show) hitPointsText.Text = "Hit points: " + hpDisplay!.knownHitpoints.ToString("0.##", CultureInfo.InvariantCulture);
    }

    private void Attach(Competitor player, MsgSys bus)
    {
        if (hpDisplay != null) World.Destroy(hpDisplay.Object);
        // filled in while inactive: the display joins its bus when it is created
        var obj = World.CreateObject("HP Display");
        obj.SetActive(false);
        obj.Transform.SetParent(player.Transform, false);
        var display = obj.AddComponent<HPDisplay>();
        display.msgSys = bus;
        display.hitPointPrefab = hitPointPrefab;
        display.offset = offset;
        display.spacingBetween = spacingBetween;
        obj.SetActive(true);
        hpDisplay = display;
        shownCompetitor = player;
    }
}
