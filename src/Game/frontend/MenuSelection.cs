using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Game.Frontend;

/// <summary>A selectable menu object: on selection it sends its bus commands in order, then makes its scene calls.</summary>
public class MenuSelection : Component
{
    public MsgSys? msgSys;
    public List<IntMsgSysCmd> intCmdList = new();
    public UiCallbacks? selectionEvents;

    protected override void OnCreated() => selectionEvents ??= new UiCallbacks();

    public void Select()
    {
        if (msgSys != null)
            foreach (var c in intCmdList) msgSys.doThis(c.sys, c.cmd, c.num);
        selectionEvents?.Invoke();
    }
}
