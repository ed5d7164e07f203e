/*
 * Plays the demo scene without a window: OpenDemo builds it on a HeadlessHost, and the tests send
 * pointer events, advance game time by hand and look up the resulting objects in the scene. They
 * cover the drag line with its burst, the falling bodies, the plank left by a swipe and the
 * camera's width. Each test releases its host at the end.
 */
using System.Numerics;
using Flushline.Content;
using Flushline.Engine;

namespace Flushline.Tests.Desktop;

public class DemoSceneTests
{
    private static HeadlessHost OpenDemo()
    {
        var host = new HeadlessHost { RethrowExceptions = true };
        host.Scenes.Register(0, new SceneDefinition { Name = "demo", Build = (scene, _) => DemoScene.Build(scene) });
        host.Scenes.Activate(0);
        host.RunFrames(2);
        return host;
    }

    [Fact]
    public void Dragging_draws_a_line_from_the_press_to_the_pointer_and_release_throws_a_burst()
    {
        var host = OpenDemo();
        var line = EngineObject.FindFirstObjectByType<LineDrawer>()!;
        var burst = EngineObject.FindFirstObjectByType<ParticleBurst>()!;
        Assert.False(line.visible);

        host.PointerDown(new Vector2(540, 960));
        host.PointerMove(new Vector2(740, 1160));
        Assert.True(line.visible);
        var cam = Camera.main!;
        // The expected ends go through the same camera as the drawn line, so the check needs no
        // world coordinates of its own.
        Assert.Equal(cam.ScreenToWorldPoint(new Vector2(540, 960)), line.start);
        Assert.Equal(cam.ScreenToWorldPoint(new Vector2(740, 1160)), line.end);

        var backend = new RecordingRenderBackend();
        host.Render(backend);
        Assert.Equal(1, backend.Count(DrawKind.Line));

        host.PointerUp(new Vector2(740, 1160));
        Assert.False(line.visible);
        Assert.True(burst.isPlaying);
        host.Release();
    }

    [Fact]
    public void Shapes_fall_bounce_and_come_to_rest_in_a_pile_on_the_floor()
    {
        var host = OpenDemo();
        var spawner = EngineObject.FindFirstObjectByType<DemoSpawner>()!;
        var first = host.Scenes.ActiveScene.Roots.First(r => r.Name == "Body 0"); // a ball
        var ball = first.GetComponent<Rigidbody2D>()!;
        float lowest = float.MaxValue; bool bounced = false;
        host.RunUntil(() =>
        {
            // The lowest point is remembered across frames, so an upward speed counts as a bounce
            // only once the ball has been below -5.
            lowest = MathF.Min(lowest, first.transform.position.Y);
            if (lowest < -5f && ball.velocity.Y > 1f) bounced = true;
            return bounced;
        }, 6f);
        Assert.True(bounced, "the ball should bounce off the floor");

        host.RunUntil(() => spawner.bodyCount == spawner.maxBodies, 15f);
        // Bodies spawned last are still falling when the count reaches its maximum; these seconds
        // let them settle.
        host.RunSeconds(4f);
        Assert.Equal(spawner.maxBodies, spawner.bodyCount);
        var bodies = host.Scenes.ActiveScene.Roots.Where(r => r.Name.StartsWith("Body ")).ToList();
        var resting = bodies.Where(b => b.GetComponent<Rigidbody2D>()!.velocity.Length() < 0.5f && b.transform.position.Y < -2f).ToList();
        // A quarter of the bodies may still be moving or lie higher up, but the check after this
        // one allows none below the floor.
        Assert.True(resting.Count >= spawner.maxBodies * 3 / 4, $"only {resting.Count} bodies rest in the pile");
        Assert.All(bodies, b => Assert.True(b.transform.position.Y > -7.2f, $"{b.Name} fell through the floor"));

        // After its rest the pile clears and the rain starts again.
        host.RunSeconds(3f);
        // At most half the maximum shows that the pile was cleared, and at least one body that
        // spawning has begun again.
        Assert.InRange(spawner.bodyCount, 1, spawner.maxBodies / 2);
        host.Release();
    }

    [Fact]
    public void A_drawn_line_becomes_a_plank_for_a_while()
    {
        var host = OpenDemo();
        host.Swipe(new Vector2(240, 900), new Vector2(840, 860));
        var plank = host.Scenes.ActiveScene.Roots.Single(r => r.Name == "Plank");
        Assert.NotNull(plank.GetComponent<CapsuleCollider2D>());
        // The swipe covers 600 by 40 pixels, about 601.3 long, which is 6.01 units at 100 pixels
        // to a unit.
        Assert.Equal(6.01f + 0.24f, plank.GetComponent<CapsuleRenderer>()!.size.X, 2); // the line plus its round ends
        host.Click(new Vector2(500, 500)); // a tap lays nothing
        Assert.Single(host.Scenes.ActiveScene.Roots, r => r.Name == "Plank");
        host.RunSeconds(6.5f);
        Assert.DoesNotContain(host.Scenes.ActiveScene.Roots, r => r.Name == "Plank");
        host.Release();
    }

    [Fact]
    public void Camera_keeps_the_world_10_8_units_wide_on_any_surface()
    {
        var host = OpenDemo();
        host.ScreenWidth = 1080; host.ScreenHeight = 2340;
        // The camera takes up the new surface size when a frame runs.
        host.RunFrames(1);
        var bounds = Camera.main!.worldBounds;
        Assert.Equal(10.8f, bounds.Width, 3);
        // The height follows from the fixed width: 10.8 * 2340 / 1080 = 23.4.
        Assert.Equal(23.4f, bounds.Height, 3);
        host.Release();
    }
}
