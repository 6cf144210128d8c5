namespace RingCircuit.Platform.Ui;

/// <summary>A component told when the event system selects its object.</summary>
public interface IUiSelectHandler
{
    void OnUiSelect();
}

/// <summary>
/// A component told when the pointer goes down on its object: on a UI element under the pointer,
/// or, where no UI is under it, on a collider the pointer's ray meets in the scene.
/// </summary>
public interface IUiPointerPressHandler
{
    void OnUiPointerPress();
}
