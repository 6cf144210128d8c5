/*
 * Names five entity templates by the integer ids 1 to 5, set once by the static constructor and
 * read-only from then on.
 */
namespace RingCircuit.Game.NetSchema;

/// <summary>The kit's template ids of the game's entity templates.</summary>
public static class BoltPrefabs
{
    public static readonly int Mover;
    public static readonly int Competitor;
    public static readonly int Disc;
    public static readonly int PhysicsObj;
    public static readonly int VChatPlayer;

    static BoltPrefabs()
    {
        Mover = 1;
        Competitor = 2;
        Disc = 3;
        PhysicsObj = 4;
        VChatPlayer = 5;
    }
}
