/*
 * Builds the start-up scene in a single call: the scenery, then the long-lived services, then the
 * object that drives the boot. The services are looked up before they are made, so a second visit
 * to this scene in the same run reuses them. The boot object is wired while inactive, and
 * switching it on as the last step hands control to the machine from BootStateMachine.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Fsm;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Content;

/// <summary>
/// The boot scene: a lit floor, the title and the camera; the scene-persistent social manager,
/// network controller and voice chat (made once per run); the launch controller and the boot state
/// machine that goes on to the menu.
/// </summary>
public static class IntroScene
{
    public static void Build(GameWorld world)
    {
        // The menu scene puts its camera anchor at this same position and look target, so the two
        // views match.
        var cam = world.CreateObject("Main Camera", new Vector3(0, 1.7f, -6f));
        cam.Tag = Camera.MainTag;
        cam.AddComponent<Camera>().Background = new Color(0.05f, 0.06f, 0.12f);
        cam.Transform.LookAt(new Vector3(0, 1f, 0));

        var floor = world.CreateObject("Floor");
        floor.Transform.LocalScale = new Vector3(2f, 1f, 2f);
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = Mesh.Plane;
        fr.Material = new Material(new Color(0.12f, 0.14f, 0.22f));

        var ring = world.CreateObject("Title Disc", new Vector3(0, 1.2f, 0));
        ring.Transform.LocalScale = new Vector3(1.4f, 0.08f, 1.4f);
        ring.Transform.Rotation = MathEx.Euler(-70f, 0, 0);
        var rr = ring.AddComponent<MeshRenderer>();
        rr.Mesh = Mesh.Cylinder;
        rr.Material = new Material(new Color(0.1f, 0.75f, 1f));

        var title = world.CreateObject("Title");
        var t = title.AddComponent<ScreenText>();
        t.Text = "RING CIRCUIT";
        t.Position = new Vector2(0.5f, 0.12f);
        t.Size = 0.09f;
        t.Centered = true;
        t.Color = new Color(0.9f, 0.95f, 1f);

        if (world.FindFirst<ka.SocialMgr>() == null) world.CreateObject("SocialMgr").AddComponent<ka.SocialMgr>();
        if (world.FindFirst<NetControl>() == null)
        {
            var net = world.CreateObject("NetControl");
            // The menu's machine calls NetControl in a later scene, so the object has to survive
            // the load.
            net.KeepAcrossLoads();
            net.AddComponent<NetControl>();
        }
        if (world.FindFirst<VoiceChat.VChatMgr>() == null) VoiceChatContent.Build(world);

        var boot = world.CreateObject("Boot");
        // Kept inactive until the machine has its asset and the launch controller has its machine,
        // so neither is enabled half wired.
        boot.SetActive(false);
        var launch = boot.AddComponent<LaunchController>();
        var fsm = boot.AddComponent<StateMachine>();
        fsm.Asset = BootStateMachine.Build();
        launch.stateMachine = fsm;
        boot.SetActive(true);
    }
}
