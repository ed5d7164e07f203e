using Flushline.Content;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Tests.Levels;

/// <summary>
/// The level preview on a headless host: it replays a level file's hint and traces the bodies, shows collider
/// outlines on C, loads the file again when it changes on disk (a broken save shows its error and is watched until
/// it is mended) and on R, and plays in a data folder of its own.
/// </summary>
public class LevelPreviewTests
{
    private sealed class Preview : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly string Dir;
        public readonly string File;

        public Preview(string fixture)
        {
            Dir = Path.Combine(Path.GetTempPath(), "flushline-tests", "preview", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Dir);
            File = Path.Combine(Dir, "level.json");
            System.IO.File.Copy(Path.Combine(AppContext.BaseDirectory, "levels", "fixtures", fixture), File);
            Host.App.ContentPath = Shipped.ContentPath;
            Host.SetService(new LevelFileRequest { Path = File });
            var entry = SceneCatalog.Discover(typeof(LevelPreviewScene).Assembly).Single(s => s.Name == LevelPreviewScene.Name);
            Host.Scenes.Register(-2, new SceneDefinition { Name = entry.Name, Build = (scene, _) => entry.Build(scene) });
            Host.Scenes.Activate(-2);
        }

        public LevelPreview View => EngineObject.FindFirstObjectByType<LevelPreview>();
        public PreviewState State => Host.GetService<PreviewState>();

        public void Press(Key key)
        {
            Host.Input.SetKey(key, true);
            Host.Step(HeadlessHost.DefaultFrame);
            Host.Input.SetKey(key, false);
            Host.Step(HeadlessHost.DefaultFrame);
        }

        /// <summary>Rewrites the file with a later time stamp, as an editor's save does.</summary>
        public void Save(string text)
        {
            System.IO.File.WriteAllText(File, text);
            System.IO.File.SetLastWriteTimeUtc(File, System.IO.File.GetLastWriteTimeUtc(File).AddSeconds(State.Loads + 1));
        }

        public void Dispose()
        {
            Host.Release();
            try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_preview_replays_the_hint_and_traces_every_moving_body_with_outlines_on_a_key()
    {
        using var p = new Preview("crate-then-bridge.json");
        // The fixture's hint is empty: give it the crate-then-bridge answer, as a level maker would write it.
        var text = System.IO.File.ReadAllText(p.File).Replace("\"cuts\": []", """
            "cuts": [{"from": [-1.97, 2.26], "to": [-0.77, 2.56], "wait": 0.4}, {"from": [2.7423, 0.174], "to": [1.7097, 0.7854], "wait": 1.2}]
            """);
        p.Save(text);
        p.Host.RunFrames(30);
        Assert.Equal(2, p.State.Loads);
        Assert.Null(p.State.Problem);

        var view = p.View;
        Assert.True(p.Host.RunUntil(() => view.rig.Auto.result != null, 40f), view.Caption());
        Assert.Contains("won", view.Caption());
        Assert.True(view.rig.Copy.hintObj.activeSelf, "the hint is not drawn");

        // The crate fell into its pit: its trace runs from the rope down, a few units long.
        var traces = EngineObject.FindFirstObjectByType<BodyTraces>();
        var crate = traces.Paths.Single(kv => kv.Key.gameObject.Name == "Crate").Value;
        Assert.True(crate[0].Y - crate[^1].Y > 2f, $"the crate's trace goes from {crate[0]} to {crate[^1]}");
        Assert.Contains(traces.Paths, kv => kv.Key.GetComponent<Player>() != null && kv.Value.Count > 10);

        var outlines = EngineObject.FindFirstObjectByType<ColliderOutlines>();
        Assert.False(outlines.visible);
        p.Press(Key.C);
        Assert.True(outlines.visible);
        var backend = new RecordingRenderBackend();
        p.Host.Render(backend);
        Assert.True(backend.Commands.Count > 0);

        // The switch outlives a reload (R).
        p.Press(Key.R);
        Assert.Equal(3, p.State.Loads);
        Assert.True(EngineObject.FindFirstObjectByType<ColliderOutlines>().visible);
    }

    [Fact]
    public void The_preview_replays_a_hint_drag_through_the_pointer_as_the_autoplay_does()
    {
        using var p = new Preview("drag-and-crate.json");
        // The platform stands at its track's right end, over nothing: drag it left over the gap, then cut the crate down.
        var text = System.IO.File.ReadAllText(p.File).Replace("\"cuts\": []", """
            "cuts": [{"gesture": "Drag", "from": [4.3, -2.125], "to": [2.7, -2.125], "duration": 0.8, "wait": 0.4},
                     {"from": [-0.1, 2.5], "to": [1.2, 2.6], "wait": 0.3}]
            """);
        p.Save(text);
        p.Host.RunFrames(30);
        Assert.Null(p.State.Problem);

        var view = p.View;
        Assert.True(p.Host.RunUntil(() => view.rig.Auto.result != null, 40f), view.Caption());
        var traces = EngineObject.FindFirstObjectByType<BodyTraces>();
        var platform = traces.Paths.Single(kv => kv.Key.gameObject.Name == "Platform").Value;
        Assert.True(platform[0].X - platform[^1].X > 1.5f, $"the platform went from {platform[0]} to {platform[^1]}");
        Assert.Contains("won", view.Caption());
    }

    [Fact]
    public void A_broken_save_shows_its_error_and_the_mended_file_loads_again()
    {
        using var p = new Preview("short-bridge.json");
        p.Host.RunFrames(5);
        Assert.Equal(1, p.State.Loads);
        var good = System.IO.File.ReadAllText(p.File);

        p.Save(good.Replace("\"maxTime\": 10", "\"maxTime\": \"ten\""));
        p.Host.RunFrames(30);
        Assert.Equal(2, p.State.Loads);
        Assert.Contains("level.json", p.State.Problem);
        Assert.Contains("maxTime", p.View.Caption());
        Assert.Null(EngineObject.FindFirstObjectByType<GamePlay>());

        p.Save(good.Replace("\"maxTime\": 10", "\"maxTime\": 9"));
        p.Host.RunFrames(30);
        Assert.Equal(3, p.State.Loads);
        Assert.Null(p.State.Problem);
        Assert.True(p.Host.RunUntil(() => p.View.rig.Copy != null, 2f));
        Assert.Equal(9, p.View.rig.Copy.maxTime);
    }
}
