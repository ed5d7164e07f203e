using System.Numerics;
using Flushline.Content;
using Flushline.Engine;

namespace Flushline.Tests.Desktop;

public class DemoSceneTests
{
    private static HeadlessHost OpenDemo()
    {
        var host = new HeadlessHost { RethrowExceptions = true };
        GameScenes.Register(host);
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
    public void Camera_keeps_the_world_10_8_units_wide_on_any_surface()
    {
        var host = OpenDemo();
        host.ScreenWidth = 1080; host.ScreenHeight = 2340;
        host.RunFrames(1);
        var bounds = Camera.main!.worldBounds;
        Assert.Equal(10.8f, bounds.Width, 3);
        Assert.Equal(23.4f, bounds.Height, 3);
        host.Release();
    }
}
