namespace RingCircuit.Platform.Engine;

/// <summary>
/// A platform service stepped by the frame loop (devices, network kit, physics, animation,
/// renderer). Every phase is optional; services run in the order they were added.
/// </summary>
public interface IFrameService
{
    /// <summary>Devices: input mapping, VR runtime.</summary>
    void Devices() { }
    /// <summary>Network receive and dispatch of queued events and entity callbacks.</summary>
    void NetworkPoll() { }
    /// <summary>Start of a physics step, before the components' physics-step hooks (kit simulation, commands).</summary>
    void BeforePhysicsStep() { }
    /// <summary>After the components' physics-step hooks: integration, collision response, contact callbacks.</summary>
    void SimulatePhysics(float step) { }
    /// <summary>After frame update and before late update: animation evaluation, IK.</summary>
    void AfterUpdate() { }
    /// <summary>After late update and the end-of-frame work.</summary>
    void EndOfFrame() { }
    void Render() { }
    void NetworkSend() { }
}
