using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Fsm;

/// <summary>
/// One step a state runs: on entry, on exit or every frame. Built through the factories
/// below (or the state builder's shortcuts); an asset shares its actions between machines.
/// </summary>
public abstract class FsmAction
{
    private protected FsmAction() { }

    /// <summary>Resolves what the action needs once, when a machine binds its asset.</summary>
    internal virtual void Bind(StateMachine machine, string state) { }

    internal abstract void Run(StateMachine machine);

    /// <summary>Calls a public operation; a bool it returns can be stored in a bool variable.</summary>
    public static FsmAction Call(FsmCall call, string? storeResultInBool = null) => new CallAction(call, storeResultInBool);

    public static FsmAction Call(FsmTarget target, string method, params object[] args) => new CallAction(new FsmCall(target, method, args), null);

    public static FsmAction SetBool(string name, bool value) => new SetBoolAction(name, value);

    /// <summary>Sends an event to this machine (handled after the running actions).</summary>
    public static FsmAction SendEvent(string eventName) => new SendEventAction(eventName, null);

    /// <summary>Sends an event to the first machine with that asset name in the world.</summary>
    public static FsmAction SendEventTo(string machineName, string eventName) => new SendEventAction(eventName, machineName);

    /// <summary>Loads a scene at the end of the frame (single mode).</summary>
    public static FsmAction LoadScene(string sceneName) => new LoadSceneAction(sceneName);

    public static FsmAction Quit(int exitCode = 0) => new QuitAction(exitCode);

    /// <summary>Activates or deactivates the named object (found even while inactive).</summary>
    public static FsmAction SetObjectActive(string objectName, bool active) => new SetObjectActiveAction(objectName, active);

    public static FsmAction Log(string text) => new LogAction(text);

    /// <summary>Any code; for steps the other actions do not cover.</summary>
    public static FsmAction Do(Action<StateMachine> code, string description = "code") => new CodeAction(code, description);
}

internal sealed class CallAction : FsmAction
{
    private readonly FsmCall call;
    private readonly string? storeBool;

    public CallAction(FsmCall call, string? storeBool)
    {
        this.call = call ?? throw new ArgumentNullException(nameof(call));
        this.storeBool = storeBool;
    }

    internal override void Bind(StateMachine machine, string state) => machine.BindCall(call, state, wantBool: storeBool != null);

    internal override void Run(StateMachine machine)
    {
        if (!machine.Invoke(call, out var result)) return;
        if (storeBool != null && result is bool b) machine.SetBool(storeBool, b);
    }

    public override string ToString() => storeBool == null ? call.ToString() : $"{storeBool} = {call}";
}

internal sealed class SetBoolAction(string name, bool value) : FsmAction
{
    internal override void Run(StateMachine machine) => machine.SetBool(name, value);
    public override string ToString() => $"{name} = {value}";
}

internal sealed class SendEventAction(string eventName, string? machineName) : FsmAction
{
    internal override void Run(StateMachine machine)
    {
        if (machineName == null) { machine.SendEvent(eventName); return; }
        var other = StateMachine.Find(machineName, machine.World);
        if (other == null)
        {
            Engine.Log.Warning($"FSM '{machine.MachineName}': no machine '{machineName}' for the event \"{eventName}\"");
            return;
        }
        other.SendEvent(eventName);
    }

    public override string ToString() => machineName == null ? $"send \"{eventName}\"" : $"send \"{eventName}\" to '{machineName}'";
}

internal sealed class LoadSceneAction(string sceneName) : FsmAction
{
    internal override void Run(StateMachine machine)
    {
        Engine.Log.Info($"FSM '{machine.MachineName}': loading scene \"{sceneName}\"");
        machine.World.Scenes.Load(sceneName);
    }

    public override string ToString() => $"load \"{sceneName}\"";
}

internal sealed class QuitAction(int exitCode) : FsmAction
{
    internal override void Run(StateMachine machine)
    {
        Engine.Log.Info($"FSM '{machine.MachineName}': quit");
        machine.World.Quit(exitCode);
    }

    public override string ToString() => "quit";
}

internal sealed class SetObjectActiveAction(string objectName, bool active) : FsmAction
{
    internal override void Run(StateMachine machine)
    {
        var o = FsmBinder.FindObject(machine.World, objectName);
        if (o == null)
        {
            Engine.Log.Warning($"FSM '{machine.MachineName}': no object '{objectName}' to {(active ? "activate" : "deactivate")}");
            return;
        }
        o.SetActive(active);
    }

    public override string ToString() => $"'{objectName}' active = {active}";
}

internal sealed class LogAction(string text) : FsmAction
{
    internal override void Run(StateMachine machine) => Engine.Log.Info(text);
    public override string ToString() => $"log \"{text}\"";
}

internal sealed class CodeAction(Action<StateMachine> code, string description) : FsmAction
{
    private readonly Action<StateMachine> code = code ?? throw new ArgumentNullException(nameof(code));
    internal override void Run(StateMachine machine) => code(machine);
    public override string ToString() => description;
}
