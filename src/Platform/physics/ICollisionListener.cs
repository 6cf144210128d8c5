namespace RingCircuit.Platform.Physics;

/// <summary>
/// A component on a collider's object (or on its body's object) that hears the collider's
/// solid contacts. Called after the physics step's solve, so velocities read here are the
/// ones after the bounce. The Collision passed in is reused: copy what you keep.
/// </summary>
public interface ICollisionListener
{
    void OnCollisionEnter(Collision collision) { }
    void OnCollisionStay(Collision collision) { }
    void OnCollisionExit(Collision collision) { }
}

/// <summary>
/// A component that hears trigger overlaps: on the trigger's object about every collider
/// that comes in, and on the other collider's object about the trigger it entered.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
}
