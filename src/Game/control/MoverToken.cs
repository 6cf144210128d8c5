using RingCircuit.Platform.Net;

namespace RingCircuit.Game.Control;

/// <summary>A mover entity's attach token: the identifier of the move controller it serves.</summary>
public class MoverToken : INetToken
{
    public int moverID = -1;

    public MoverToken() { }

    public MoverToken(int moverID) => this.moverID = moverID;

    public void Write(NetWriter packet) => packet.WriteInt(moverID);

    public void Read(NetReader packet) => moverID = packet.ReadInt();
}
