using RingCircuit.Platform.Net;

namespace RingCircuit.Game.Gameplay;

/// <summary>The disc entity's attach token: the disc mover's identifier and its owner's competitor identifier.</summary>
public class DiscToken : INetToken
{
    public int moverID;
    public int competitorID;

    public DiscToken() { }

    public DiscToken(int moverID, int competitorID)
    {
        this.moverID = moverID;
        this.competitorID = competitorID;
    }

    public void Write(NetWriter packet)
    {
        packet.WriteInt(moverID);
        packet.WriteInt(competitorID);
    }

    public void Read(NetReader packet)
    {
        moverID = packet.ReadInt();
        competitorID = packet.ReadInt();
    }
}
