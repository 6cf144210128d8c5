using System.Numerics;
using RingCircuit.Platform.Anim;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Platform.Anim;

/// <summary>A small body (Body / Hips / Spine / ArmR) with an animator, stepped by a headless runner at 60 frames a second.</summary>
internal sealed class AnimFixture
{
    public const string Arm = "Hips/Spine/ArmR";

    public AnimFixture(AnimatorController controller, float frameDelta = 1f / 60f)
    {
        Runner = new HeadlessRunner(seed: 3, frameDelta: frameDelta);
        Body = Runner.World.CreateObject("Body");
        var hips = Runner.World.CreateObject("Hips", Body.Transform);
        var spine = Runner.World.CreateObject("Spine", hips.Transform);
        ArmBone = Runner.World.CreateObject("ArmR", spine.Transform).Transform;
        Animator = Body.AddComponent<Animator>();
        Animator.Controller = controller;
    }

    public HeadlessRunner Runner { get; }
    public SceneObject Body { get; }
    public Transform ArmBone { get; }
    public Animator Animator { get; }

    public void Step(int frames = 1) => Runner.Step(frames);

    public string State(int layer = 0) => Animator.GetCurrentStateInfo(layer).Name;

    /// <summary>A clip that holds the arm at x for its whole length.</summary>
    public static AnimClip Hold(string name, float x, float frames = 30, bool loop = true)
    {
        var c = new AnimClip(name, frames, loop);
        c.Track(Arm).Position(0, new Vector3(x, 0, 0));
        return c;
    }
}

/// <summary>Records the clip events it receives.</summary>
internal sealed class EventReceiver : Component
{
    public readonly List<string> Calls = new();
    public void Mark(int n) => Calls.Add("mark" + n);
    public void Frames(float frames) => Calls.Add("frames" + frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void Say(string s) => Calls.Add("say " + s);
    public void Ping() => Calls.Add("ping");
}

/// <summary>Writes enter/update/exit with its label into a shared list.</summary>
internal sealed class RecordingBehaviour : StateBehaviour
{
    public string Label = "";
    public List<string>? Into;
    public override void OnStateEnter(Animator animator, AnimStateInfo state, int layerIndex) => Into?.Add(Label + ".enter");
    public override void OnStateUpdate(Animator animator, AnimStateInfo state, int layerIndex) => Into?.Add(Label + ".update");
    public override void OnStateExit(Animator animator, AnimStateInfo state, int layerIndex) => Into?.Add(Label + ".exit");
}
