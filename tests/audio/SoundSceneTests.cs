/*
 * Drives the sound board scene by clicks at screen positions and checks the result both on the
 * sound manager and in the texts on screen. Open starts a host with the scene active, Find looks
 * objects up by name, Tap clicks one and Rows reads the source list. Object names are the link
 * between test and scene, so renaming one in the scene breaks the lookup.
 */
using System.Numerics;
using Flushline.Content;
using Flushline.Engine;
using Flushline.Engine.Storage;
using Flushline.Game;

namespace Flushline.Tests.Audio;

/// <summary>The sound board played through the pointer, as in the window.</summary>
public class SoundSceneTests
{
    private static HeadlessHost Open()
    {
        var host = new HeadlessHost { RethrowExceptions = true };
        host.Scenes.Register(0, new SceneDefinition { Name = "sound", Build = (scene, _) => SoundScene.Build(scene) });
        host.Scenes.Activate(0);
        host.RunFrames(2);
        return host;
    }

    /// <summary>
    /// The search goes depth first, parent before children, so the first match wins when a name
    /// occurs twice. It does not look at the active flag, which lets a test find a hidden object,
    /// and a missing name throws instead of returning null.
    /// </summary>
    private static GameObject Find(HeadlessHost host, string name)
    {
        foreach (var root in host.Scenes.ActiveScene.Roots)
            if (Search(root.transform) is { } found) return found.gameObject;
        throw new InvalidOperationException($"no object '{name}'");

        Transform? Search(Transform t)
        {
            if (t.gameObject.Name == name) return t;
            foreach (var c in t.Children) if (Search(c) is { } f) return f;
            return null;
        }
    }

    private static void Tap(HeadlessHost host, string name)
    {
        // Corners 0 and 2 are opposite, so their mean is the centre: (10, 20) and (110, 60) give
        // (60, 40).
        Span<Vector2> corners = stackalloc Vector2[4];
        ((RectTransform)Find(host, name).transform).GetWorldCorners(corners);
        host.Click((corners[0] + corners[2]) * 0.5f);
    }

    private static string[] Rows(HeadlessHost host) =>
        Enumerable.Range(1, SoundBoardList.Rows).Select(i => Find(host, $"Source {i}").GetComponent<Text>()!.text).ToArray();

    [Fact]
    public void Buttons_play_effects_and_tracks_and_the_list_shows_every_source()
    {
        var host = Open();
        var sm = SoundManager.instance!;
        Assert.True(sm.bgSource!.isPlaying); // the playlist starts with the board
        Assert.Contains("silent", Find(host, "Output").GetComponent<Text>()!.text);

        Tap(host, "Win Button");
        Tap(host, "Hint Button");
        Assert.Contains(sm.asPool, s => s.isPlaying && s.clip == GameSounds.Instance.win);
        Assert.Contains(sm.asPool, s => s.isPlaying && s.clip == GameSounds.Instance.hint);
        var rows = Rows(host);
        Assert.Contains(rows, r => r.Contains("win") && r.Contains("playing") && r.Contains("vol 0.80"));
        Assert.Contains(rows, r => r.Contains("music_") && r.Contains("looping") && r.Contains("(music)"));

        Tap(host, "Quick Steps Button");
        // Two seconds leave time for the running track to fade out before the new one takes over
        // bgSource.
        host.RunSeconds(2f);
        Assert.Same(GameSounds.Instance.musicTracks[2], sm.bgSource!.clip);
        Assert.Contains(Rows(host), r => r.Contains("music_quick_steps") && r.Contains("looping") && r.Contains("(music)"));
    }

    [Fact]
    public void Every_sound_the_game_has_is_on_the_board_and_a_loop_is_held_while_its_button_is_on()
    {
        var host = Open();
        var sm = SoundManager.instance!;
        var heard = new HashSet<string>();
        // Adds what sounds at this moment. It is called right after the tap, to catch short
        // effects, and again after the wait, to catch a track that starts late.
        void Listen() { foreach (var s in sm.asPool) if (s.isPlaying && s.clip != null) heard.Add(s.clip.name); }
        foreach (var panel in new[] { "Effects", "Music" })
            foreach (var button in Find(host, panel).GetComponentsInChildren<Button>())
            {
                // The match is case-sensitive, so only names with a lower-case "volume" are passed
                // over.
                if (button.gameObject.Name.Contains("volume", StringComparison.Ordinal)) continue;
                Tap(host, button.gameObject.Name);
                Listen();
                host.RunSeconds(1.2f); // a track fades the last one out before it starts
                Listen();
            }
        var missing = GameSounds.Instance.All.Select(c => c.name).Where(n => !heard.Contains(n)).ToList();
        Assert.True(missing.Count == 0, "not on the sound board: " + string.Join(", ", missing));

        // The hums were switched on above and still loop; a second tap lets go.
        foreach (var hum in SfxNames.Loops) Assert.True(sm.IsLoopPlaying(hum), $"{hum} stopped by itself");
        // The list is completed before the first tap, because a tap changes the label this filter
        // reads.
        var on = Find(host, "Effects").GetComponentsInChildren<Button>()
            .Where(b => b.GetComponentInChildren<Text>()!.text.EndsWith(": on", StringComparison.Ordinal)).Select(b => b.gameObject.Name).ToList();
        Assert.Equal(SfxNames.Loops.Count, on.Count);
        foreach (var name in on) Tap(host, name);
        host.RunSeconds(SoundManager.LoopFadeSeconds + 0.1f);
        foreach (var hum in SfxNames.Loops) Assert.False(sm.IsLoopPlaying(hum));
    }

    [Fact]
    public void The_switches_store_the_settings_and_show_them()
    {
        var host = Open();
        Tap(host, "Effects Switch");
        // The setting is stored inverted: 1 means off, and vibration below works the same way.
        Assert.Equal(1, PlayerPrefs.GetInt("sfx"));
        Assert.Equal("Off", Find(host, "Effects Status").GetComponent<Text>()!.text);

        Tap(host, "Music Switch");
        Assert.Null(SoundManager.instance!.bgSource);
        // Both switches are off by now, so neither an effect nor music may be left playing in the
        // pool.
        Assert.Equal(0, SoundManager.instance.asPool.Count(s => s.isPlaying));

        Tap(host, "Notifications Button");
        Assert.True(Find(host, "Notifications On").activeSelf);
        Tap(host, "Haptics Button");
        Assert.Equal(1, PlayerPrefs.GetInt("vibration"));
        Assert.False(Find(host, "Haptics On").activeSelf);
    }
}
