/*
 * Checks ray casts against the physics world and the pointer picking built on them. Each test
 * builds shapes in its own Sandbox, runs a frame before casting, and compares the hit with
 * distances worked out from the shapes' sizes. Picking is tested from the outside: a pointer
 * position and a press go into the input, and a recorder on the target shows which events arrived.
 * Later steps in a test reuse the same scene, so their order matters.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Input;
using Garenne.Engine.Physics;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;

namespace Garenne.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// The ray starts at x = 0 and the shape is centred on x = 10, so the distance is 10 less the
    /// shape's reach along x. That gives 9 for a half side or radius of 1, and 9.5 for the
    /// capsule's radius of 0.5.
    /// </summary>
    [Theory]
    [InlineData("box", 9f, -1f)]
    [InlineData("rotated box", 10f - 1.41421f, -0.7071f)]
    [InlineData("sphere", 9f, -1f)]
    [InlineData("capsule", 9.5f, -1f)]
    public void A_ray_along_x_meets_each_shape_at_its_surface(string shape, float distance, float normalX)
    {
        using var s = new Sandbox();
        var go = s.Create("cible", new Vector3(10, 1, 30));
        switch (shape)
        {
            case "box": go.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2); break;
            case "rotated box":
                // Turned by 45 degrees, the box points an edge at the ray. Its half diagonal is
                // √2, so the hit comes at 10 − 1.414 = 8.586, and either face meeting there has a
                // normal with x = −0.707.
                go.Transform.Rotation = MathUtil.Yaw(45);
                go.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
                break;
            case "sphere": go.AddComponent<SphereCollider>().Radius = 1; break;
            default:
                var c = go.AddComponent<CapsuleCollider>();
                c.Radius = 0.5f;
                c.Height = 3;
                break;
        }
        s.Run(1);

        Assert.True(s.World.Raycast(new Ray(new Vector3(0, 1, 30), Vector3.UnitX), 100, out var hit));
        Assert.Same(go, hit.GameObject);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(normalX, hit.Normal.X, 2);
        // The length limit is kept closely: a ray that stops 0.01 short of the surface finds
        // nothing.
        Assert.False(s.World.Raycast(new Ray(new Vector3(0, 1, 30), Vector3.UnitX), distance - 0.01f, out _));
    }

    [Fact]
    public void A_ray_cast_allocates_nothing_and_a_cast_after_it_starts_afresh()
    {
        using var s = new Sandbox();
        s.Box("mur", new Vector3(0, 1, 10), new Vector3(2, 2, 2));
        // A collider larger than the grid's cells sits in its oversize list, which the cast walks first.
        s.Box("sol", new Vector3(0, -1, 0), new Vector3(400, 1, 400));
        s.Run(1);
        var hitRay = new Ray(new Vector3(0, 1, 0), Vector3.UnitZ);
        var missRay = new Ray(new Vector3(0, 1, 0), -Vector3.UnitZ);
        // A first cast outside the measurement, so that whatever is set up once is not counted.
        s.World.Raycast(hitRay, 100, out _);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) s.World.Raycast(hitRay, 100, out _);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The kept query holds nothing of the last cast's answer.
        Assert.True(s.World.Raycast(hitRay, 100, out var hit));
        Assert.Equal("mur", hit.GameObject.Name);
        // Cast the other way straight after a hit, so an answer left over from the last cast would
        // show up here.
        Assert.False(s.World.Raycast(missRay, 100, out _));
        // The wall's near face is at z = 9, beyond a ray of length 5.
        Assert.False(s.World.Raycast(hitRay, 5, out _));
    }

    [Fact]
    public void The_nearest_hit_wins_and_masks_skip_triggers_layers_and_shapes_around_the_origin()
    {
        // The shapes are created farthest first, so the nearest cannot win merely by creation
        // order. Near faces lie at 39, 19 and 9, and the last box encloses the ray's origin.
        using var s = new Sandbox();
        s.Box("loin", new Vector3(0, 1, 40), new Vector3(2, 2, 2));
        s.Box("zone", new Vector3(0, 1, 20), new Vector3(2, 2, 2), trigger: true);
        s.Box("calque", new Vector3(0, 1, 10), new Vector3(2, 2, 2)).Layer = 5;
        s.Box("autour", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        s.Run(1);
        var ray = new Ray(new Vector3(0, 1, 0), Vector3.UnitZ);

        // With no mask, triggers count as hits, and the box around the origin is passed over
        // although it is the closest.
        Assert.True(s.World.Raycast(ray, 100, out var all));
        Assert.Equal("calque", all.GameObject.Name);
        // The mask has a bit for each layer; clearing bit 5 removes "calque", so the trigger zone
        // behind it becomes the nearest.
        Assert.True(s.World.Raycast(ray, 100, out var noLayer, ~(1u << 5)));
        Assert.Equal("zone", noLayer.GameObject.Name);
        // With triggers refused as well, only the far box is left, at 40 − 1 = 39.
        Assert.True(s.World.Raycast(ray, 100, out var solid, ~(1u << 5), hitTriggers: false));
        Assert.Equal("loin", solid.GameObject.Name);
        Assert.Equal(39f, solid.Distance, 3);
    }

    [Fact]
    public void A_press_on_an_object_calls_down_then_up_and_a_press_over_the_ui_does_not()
    {
        using var s = new Sandbox();
        var camGo = s.Create("Camera", new Vector3(0, 10, -10));
        // Aimed at the origin, where the target will stand, so the centre of the view looks
        // straight at it.
        camGo.Transform.LookAt(Vector3.Zero);
        // The view fills the right half of the window; a deeper camera is not the one picking.
        camGo.AddComponent<Camera>().Viewport = (0.5f, 0, 0.5f, 1);
        var other = s.Create("Autre", new Vector3(0, 50, 0));
        other.AddComponent<Camera>().Depth = 5;
        var target = s.Box("Cible", Vector3.Zero, new Vector3(1, 1, 1));
        var log = target.GameObject.AddComponent<Recorder>();
        var input = s.Runtime.Input;
        input.ScreenSize = new Vector2(1280, 720);

        // The view covers x from 640 to 1280 in a window 1280 wide, so its centre is 960, 360.
        // Taking the whole window as the view would send this ray off to the right.
        input.PointerPosition = new Vector2(960, 360);
        Click(s);
        Assert.Equal(new[] { "down", "up" }, log.Events);

        // Pixel at the left edge of the view: the ray passes far to the left of the box.
        input.PointerPosition = new Vector2(650, 360);
        Click(s);
        // Still the two events of the first click: this press reached nothing.
        Assert.Equal(2, log.Events.Count);

        var canvas = s.Create("Canvas", Vector3.Zero);
        canvas.AddComponent<UiCanvas>();
        var panel = s.Runtime.Scenes.ActiveScene.CreateObject("Panel", canvas.Transform);
        var image = panel.AddComponent<UiImage>();
        // Marks the image as something the pointer can hit; stretched over the canvas, it covers
        // the target's pixel.
        image.RaycastTarget = true;
        image.Rect.Stretch();
        // The same pixel that hit the target before, so only the panel can account for the missing
        // events.
        input.PointerPosition = new Vector2(960, 360);
        Click(s);
        Assert.Equal(2, log.Events.Count);
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the runtime sees both states; set back
    /// to back, the release would overwrite the press before any frame read it.
    /// </summary>
    private static void Click(Sandbox s)
    {
        s.Runtime.Input.SetPointer(true);
        s.Run(1);
        s.Runtime.Input.SetPointer(false);
        s.Run(1);
    }
}
