using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Tests.Platform.Ui;

public class UiRayTargetsTests
{
    /// <summary>A board 4 by 2 metres (800 by 400 units) standing 4 metres ahead, facing the camera, with its ray targets.</summary>
    private static UiScene Board()
    {
        var s = new UiScene();
        s.Canvas.mode = UiCanvasMode.World;
        s.Canvas.referenceSize = new Vector2(800, 400);
        s.Canvas.worldSize = new Vector2(4, 2);
        s.Canvas.Transform.Position = new Vector3(0, 0, 4);
        s.Canvas.Object.AddComponent<UiRayTargets>();
        return s;
    }

    /// <summary>What a ray from the camera meets on the targets' layer, through a point of the board.</summary>
    private static SceneObject? Met(UiScene s, Vector2 onBoard)
    {
        var at = s.Canvas.CanvasToWorld(onBoard);
        return RingCircuit.Platform.Physics.Physics.WorldOf(s.World).Raycast(Vector3.Zero, at, out var hit, 10f, 1 << UiRayTargets.Layer) ? hit.Collider.Object : null;
    }

    [Fact]
    public void A_ray_meets_each_button_where_it_shows_on_the_board_and_follows_the_board_when_it_moves()
    {
        using var s = Board();
        var usable = s.Button("Usable", 100, 50, 200, 100);
        var disabled = s.Button("Disabled", 500, 50, 200, 100);
        disabled.interactable = false;
        var gone = s.Button("Gone", 100, 250, 200, 100);
        s.Step(2);
        gone.Object.SetActive(false);
        s.Step(1);

        Assert.Equal(usable.Object, Met(s, new Vector2(200, 100)));
        Assert.Equal(usable.Object, Met(s, new Vector2(110, 140)));
        Assert.Null(Met(s, new Vector2(90, 100)));
        Assert.Null(Met(s, new Vector2(400, 100)));
        // a button that cannot be used still stops the ray: what is behind it is not chosen through it
        Assert.Equal(disabled.Object, Met(s, new Vector2(600, 100)));
        Assert.Null(Met(s, new Vector2(200, 300)));

        s.Canvas.Transform.Position = new Vector3(1, 0.5f, 6);
        s.Canvas.Transform.Rotation = MathEx.Euler(0, 20, 0);
        s.Step(1);
        Assert.Equal(usable.Object, Met(s, new Vector2(200, 100)));
        Assert.Null(Met(s, new Vector2(400, 100)));
    }

    [Fact]
    public void The_targets_stop_no_body()
    {
        using var s = Board();
        s.Button("Usable", 300, 150, 200, 100);
        s.Step(2);
        var physics = RingCircuit.Platform.Physics.Physics.WorldOf(s.World);
        for (int layer = 0; layer < 32; layer++) Assert.False(physics.LayersCollide(UiRayTargets.Layer, layer), $"layer {layer}");
        // a falling ball goes through the board's button
        var ball = s.World.CreateObject("Ball", s.Canvas.CanvasToWorld(new Vector2(400, 200)) + new Vector3(0, 2, 0));
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<RigidBody>();
        s.Step(60);
        Assert.True(ball.Transform.Position.Y < -2f, $"the ball stopped at {ball.Transform.Position}");
    }
}
