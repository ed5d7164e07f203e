/*
 * Drives the loading scene on a headless host and checks how long its stages take, which objects
 * outlive it and which analytics properties a first launch sends. Launch registers the scenes,
 * activates the loading scene and returns its manager; after that, game time moves only when a
 * test steps or runs the host, so the time ranges are in game seconds. The last two tests skip
 * Launch and build just the objects they need, for FakeLoad and for the camera and UI keys.
 */
using System.Numerics;
using Flushline.Content;
using Flushline.Engine;
using Flushline.Engine.Sdk;
using Flushline.Game;

namespace Flushline.Tests.Data;

public class LoadingSceneTests
{
    private static LoadingManager Launch(DataHost h)
    {
        // The scenes must be registered first, since Activate looks the loading scene up by its
        // build index.
        GameScenes.Register(h.Host);
        h.Host.Scenes.Activate(LoadingScene.BuildIndex);
        return EngineObject.FindFirstObjectByType<LoadingManager>();
    }

    private static int Properties(DataHost h, string name)
        => Sdks.For(h.Host).EventLog.Recent.Count(r => r.Kind == EventLogRecord.KindUserProperty && r.Name == name);

    [Fact]
    public void The_game_scene_replaces_the_loading_scene_after_the_effect_and_the_bar_never_sooner()
    {
        using var h = new DataHost();
        h.Host.RethrowExceptions = false;
        var manager = Launch(h);
        Assert.NotNull(manager);
        h.Host.Step(1 / 60f);
        Assert.True(manager.vfx.activeSelf);
        Assert.False(manager.loadingObj.activeSelf);
        Assert.False(h.Host.Log.Enabled, "the loading scene switches the diagnostic log off");
        Assert.Equal(60, h.Host.App.TargetFrameRate);

        Assert.True(h.Host.RunUntil(() => manager.loadingObj.activeSelf, 10f));
        // The effect lasts six seconds. The millisecond below allows for rounding when frame times
        // are added up, the 0.05 above for about three frames at 60 a second.
        Assert.InRange(h.Host.Time.Time, 6f - 1e-3f, 6.05f);
        Assert.False(manager.vfx.activeSelf);
        Assert.NotNull(RemoteConfig.instance.levelConfig);
        Assert.Equal(1, h.Host.Prefs.GetInt("dailyLogin"));

        // However fast the background load is, the bar takes its two seconds before the game scene shows.
        h.Host.Step(1 / 60f);
        // Waits in real time for the background load, so that from here only the bar can hold the
        // game scene back.
        h.Host.Scenes.WaitForPreparations(TimeSpan.FromSeconds(60));
        Assert.True(h.Host.RunUntil(() => h.Host.Scenes.ActiveScene.BuildIndex == 1, 10f));
        // Six seconds of effect plus two of bar make eight, with a small margin for the scene
        // change.
        Assert.InRange(h.Host.Time.Time, 8f, 8.2f);
        Assert.Equal(LoadingManager.FullBar, manager.loadingImg.sizeDelta);

        // The controllers made in the loading scene live on in the game scene.
        Assert.NotNull(GameManager.instance);
        Assert.NotNull(RemoteConfig.instance);
        Assert.NotNull(NimboBridge.instance);
        Assert.Same(GameManager.instance.gameObject.scene, RemoteConfig.instance.gameObject.scene);
        // The game scene has index 1; -1 shows that the controllers sit in a scene apart from it,
        // so replacing scenes does not destroy them.
        Assert.Equal(-1, GameManager.instance.gameObject.scene.BuildIndex);
    }

    [Fact]
    public void The_first_launch_sends_the_level_and_version_properties_once()
    {
        using var h = new DataHost();
        h.Host.RethrowExceptions = false;
        // Analytics record only once the player has agreed (here before the first frame, so nothing waits on the form).
        File.WriteAllText(Path.Combine(h.Folder, "consent.json"), """{"answer":"agree","time":"2026-12-22T20:00:00Z"}""");
        Launch(h);
        // Just past the six seconds of the effect, and well before the game scene appears at about
        // eight.
        h.Host.RunSeconds(6.2f);
        Assert.Equal(1, Properties(h, "level_reach"));
        Assert.Equal(1, Properties(h, "app_version"));
        Assert.Equal(1, h.Host.Prefs.GetInt("IsFirstPlay"));

        using var next = h.Relaunch();
        next.Host.RethrowExceptions = false;
        Launch(next);
        next.Host.RunSeconds(6.2f);
        // The agreement file is still in the shared folder, so zero here comes from the stored
        // IsFirstPlay and not from missing consent.
        Assert.Equal(0, Properties(next, "level_reach"));
        Assert.Equal(0, Properties(next, "app_version"));
    }

    [Fact]
    public void A_first_launch_without_the_facade_leaves_its_properties_for_a_later_launch()
    {
        using var h = new DataHost();
        h.Host.RethrowExceptions = false;
        File.WriteAllText(Path.Combine(h.Folder, "consent.json"), """{"answer":"agree","time":"2026-12-22T20:00:00Z"}""");
        // A loading scene whose service object lacks the facade (the scene finds a record and builds no services).
        var partial = new GameObject("Services");
        partial.AddComponent<GameManager>();
        partial.AddComponent<RemoteConfig>();
        // Keeps the object alive when Launch activates the loading scene, which has to find it
        // there.
        EngineObject.DontDestroyOnLoad(partial);
        Launch(h);
        h.Host.RunSeconds(6.2f);
        // The first-play mark must stay unset while nothing has been sent, or the next launch
        // would skip the properties for good.
        Assert.Equal(0, h.Host.Prefs.GetInt("IsFirstPlay"));

        using var next = h.Relaunch();
        next.Host.RethrowExceptions = false;
        Launch(next);
        next.Host.RunSeconds(6.2f);
        Assert.Equal(1, Properties(next, "level_reach"));
        Assert.Equal(1, next.Host.Prefs.GetInt("IsFirstPlay"));
    }

    [Fact]
    public void FakeLoad_fills_in_about_six_seconds_then_raises_its_event()
    {
        using var h = new DataHost();
        var sliderObj = new GameObject("Slider", null, new RectTransform());
        var slider = sliderObj.AddComponent<Slider>();
        var obj = new GameObject("FakeLoad");
        // Kept inactive until the slider and the listener are in place, because enabling the
        // object starts the run.
        obj.SetActive(false);
        var fake = obj.AddComponent<FakeLoad>();
        fake.slider = slider;
        int finished = 0, frameOfFinish = 0, frameFull = 0;
        fake.onLoadFinish.AddListener(() => { finished++; frameOfFinish = h.Host.Time.FrameCount; });
        obj.SetActive(true);
        int start = h.Host.Time.FrameCount;
        h.Host.RunUntil(() => { if (frameFull == 0 && slider.value >= 100f) frameFull = h.Host.Time.FrameCount; return finished > 0; }, 10f);
        Assert.Equal(1, finished);
        // Six seconds at 60 frames a second are 360 frames; the event follows about 0.3 seconds,
        // or 18 frames, after the bar is full.
        Assert.InRange(frameFull - start, 359, 363);
        Assert.InRange(frameOfFinish - frameFull, 17, 20);
        Assert.Equal(100f, slider.maxValue);

        obj.SetActive(false);
        obj.SetActive(true); // every enable runs it again
        // No frame is stepped after enabling, so the reset to zero has to happen in the enable
        // itself.
        Assert.Equal(0f, slider.value, 0.5f);
    }

    [Fact]
    public void The_capture_aid_zooms_with_E_and_Q_and_hides_the_UI_with_U()
    {
        using var h = new DataHost();
        // Camera.main finds a camera by this tag, and the test asserts that it is this one.
        var camObj = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        var canvas = new GameObject("Canvas", null, new RectTransform());
        var group = canvas.AddComponent<CanvasGroup>();
        var aid = new GameObject("Video").AddComponent<videoqcscene>();
        aid.canvasGroup = group;
        h.Host.Step(1 / 60f);
        Assert.Same(cam, Camera.main);
        float size = cam.orthographicSize;
        Press(h, Key.E);
        Assert.Equal(size - 0.2f, cam.orthographicSize, 4);
        Press(h, Key.Q);
        Press(h, Key.Q);
        // One E and two Q from the starting size: -0.2 + 0.2 + 0.2 = +0.2.
        Assert.Equal(size + 0.2f, cam.orthographicSize, 4);
        Press(h, Key.U);
        Assert.Equal(0f, group.alpha);
        Press(h, Key.U);
        Assert.Equal(1f, group.alpha);
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another. Without the released frame, two
    /// presses of Q in a row would look like one long press.
    /// </summary>
    private static void Press(DataHost h, Key key)
    {
        h.Host.Input.SetKey(key, true);
        h.Host.Step(1 / 60f);
        h.Host.Input.SetKey(key, false);
        h.Host.Step(1 / 60f);
    }
}
