using RingCircuit.Platform.Engine;

// The arena's corner objects, asked by the computer competitors for the planes that keep them out
// of the corners.
public partial class Main
{
    public List<SceneObject> corners = new();

    public Main()
    {
        msgProc.AddActionDesc("GetCorners", (ref object? d) => { d = corners; return true; });
    }
}
