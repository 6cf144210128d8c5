using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Gameplay;

/// <summary>Marks an arena wall whose hits the wall-flash manager lights; it only keeps the reference.</summary>
public class WallDetectHit : Component
{
    public WallFlashMgr? wallFlashMgr;
}
