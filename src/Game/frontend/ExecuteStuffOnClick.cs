using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Game.Frontend;

/// <summary>Makes its scene calls when the pointer goes down on its object (its collider in the scene, or its UI graphic).</summary>
public class ExecuteStuffOnClick : Component, IUiPointerPressHandler
{
    public UiCallbacks? myUnityEvent;

    protected override void OnCreated() => myUnityEvent ??= new UiCallbacks();

    public void OnUiPointerPress() => myUnityEvent?.Invoke();
}
