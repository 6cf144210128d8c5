using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Frontend;

/// <summary>A row of hit-point markers of the competitor whose bus it is on, rebuilt whenever the number changes.</summary>
public class HPDisplay : Component
{
    public MsgSys? msgSys;
    [NotCopied] public float knownHitpoints;
    [NotCopied] public List<SceneObject> hitPointDisplayList = new();
    public SceneObject? hitPointPrefab;
    public Vector3 offset = new(0f, 1f, 0f);
    public float spacingBetween = 1f;
    [NotCopied] public MsgProc msgProc = new("HPDisplay");

    protected override void OnCreated()
    {
        if (msgSys != null) msgProc.Register(msgSys);
    }

    protected override void OnDestroyed() => msgProc.Dispose();

    protected override void FrameUpdate()
    {
        if (msgSys == null) return;
        float hp = msgSys.getFloat("Competitor", "GetHitPoints");
        if (Approximately(hp, knownHitpoints)) return;
        foreach (var o in hitPointDisplayList)
            if (o != null) World.Destroy(o);
        hitPointDisplayList.Clear();
        int n = (int)hp;
        for (int i = 0; i < n && hitPointPrefab != null; i++)
        {
            var at = Transform.Position + offset + Vector3.UnitX * ((i - (hp - 1f) * 0.5f) * spacingBetween);
            var marker = World.Instantiate(hitPointPrefab, null, at, Quaternion.Identity);
            marker.Transform.SetParent(Transform, true);
            hitPointDisplayList.Add(marker);
        }
        knownHitpoints = hp;
    }

    /// <summary>Equal within a relative tolerance of one millionth (and a tiny absolute one near zero).</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
