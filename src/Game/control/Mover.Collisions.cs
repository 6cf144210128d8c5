using RingCircuit.Platform.Physics;

namespace ka;

// A body that rides the mover reports its collisions to whoever took the mover over.
public partial class Mover : ICollisionListener
{
    void ICollisionListener.OnCollisionEnter(Collision collision) => onCollisionFunc?.Invoke(collision);
}
