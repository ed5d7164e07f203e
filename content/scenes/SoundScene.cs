/*
 * Builds a test scene for the game's sound from code, then keeps it current by polling. Build
 * starts the sound rig and its music first, then stacks four panels down one canvas; the effects
 * panel grows with the clip count and the panels below shift with it. Builder makes the widgets,
 * and Build or Builder binds their actions. The sound buttons look up SoundManager.instance at
 * each press, so a press without a manager does nothing. After that, SwitchLook follows its toggle
 * and SoundBoardList reads the manager's pool every frame, writing into the label and bar pairs
 * that Build handed it.
 */
using System.Numerics;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Content;

/// <summary>
/// The sound board: a button for every effect the game has (a loop is held while its button is on), the music
/// tracks and volume changes, the settings switches of both kinds, and a live list of the manager's pool (clip,
/// volume, state, position), which shows what plays even on a machine without speakers.
/// </summary>
public static class SoundScene
{
    public static readonly Color Sky = Color.Hex("#9ED8F5");
    /// <summary>
    /// Also read by SoundBoardList, which dims this same colour for sources that are not playing.
    /// </summary>
    public static readonly Color Ink = Color.Hex("#2F3A4A");
    public static readonly Color PanelFill = Color.Hex("#FFFDF7");
    public static readonly Color Coral = Color.Hex("#FF8A65"), Teal = Color.Hex("#4DB6AC"), Sun = Color.Hex("#FFC93C"),
        Violet = Color.Hex("#9575CD"), Pink = Color.Hex("#F06292"), Blue = Color.Hex("#64B5F6"), Leaf = Color.Hex("#7CC576"),
        Mist = Color.Hex("#C9D3DD");

    [NamedScene("sound", "the sound board: every effect, the music tracks, the settings switches and the live source list")]
    public static void Build(Scene scene)
    {
        var sounds = GameSounds.Instance;

        var camObj = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.backgroundColor = Sky;
        camObj.AddComponent<FitWidth>();
        Bubbles();

        // The rig has to exist before the next line, which starts the full track list at once; the
        // board therefore opens with music.
        var sm = SoundRig.Create(null, sounds);
        sm.PlayBGMusics(sounds.musicTracks);

        EventSystem.Of(scene.Host);
        var canvasObj = new GameObject("Canvas", null, new RectTransform());
        canvasObj.AddComponent<Canvas>();
        var ui = new Builder(canvasObj.transform);

        ui.Label("Title", ui.Root, new Vector2(0, -80), new Vector2(1000, 90), "Sound board", 68, heavy: true);
        var status = ui.Label("Output", ui.Root, new Vector2(0, -150), new Vector2(1000, 50), "", 32, heavy: false);

        // ---- effects: every clip the game has, from its one list (a new sound shows up here by itself) ----
        var clips = sounds.Effects.ToArray();
        const int columns = 4;
        // Rounds up so that a part-filled row still counts, with one extra cell for the random
        // button: 20 clips give (20 + 1 + 3) / 4 = 6 rows.
        int rows = (clips.Length + 1 + columns - 1) / columns; // and the random cut
        // 118 down to the centre of the first row, 66 for each further row, and 60 below the last
        // centre: 6 rows give 118 + 330 + 60 = 508.
        float effectsHeight = 118f + (rows - 1) * 66f + 60f;
        var fx = ui.Panel("Effects", new Vector2(0, -190), new Vector2(1020, effectsHeight), "Effects");
        var buttonSize = new Vector2(236, 58);
        for (int i = 0; i < clips.Length; i++)
        {
            // Declared inside the loop so that each click handler captures its own clip; a
            // variable shared by the whole loop would leave every button with the last one.
            var clip = clips[i];
            string label = Label(clip.name);
            var b = ui.Button(label, fx, Grid(i, columns, 248f, -118, 66), buttonSize, Tint(clip.name), fontSize: 28);
            // Loops are told apart by clip name. They get an on/off button that takes and releases
            // a hold, while other clips are simply played once per press.
            if (SfxNames.Loops.Contains(clip.name))
            {
                // A loop is held while its button is on, as a machine holds it.
                var text = b.GetComponentInChildren<Text>();
                // Each loop button has its own flag, kept alive by the handler below. It records
                // what this button last asked for and is not read back from the manager.
                bool on = false;
                string name = clip.name;
                b.onClick.AddListener(() =>
                {
                    var sm = SoundManager.instance;
                    // Leaves before the flag flips, so the label never says "on" for a hold that
                    // was not requested.
                    if (sm == null) return;
                    on = !on;
                    // The button itself is passed as the holder, and both calls must name the same
                    // clip and holder for the release to match the hold.
                    if (on) sm.HoldLoop(name, b); else sm.ReleaseLoop(name, b);
                    text.text = on ? label + ": on" : label;
                });
            }
            else b.onClick.AddListener(() => SoundManager.instance?.PlaySfx(clip, 0f, SoundManager.DefaultSfxVolume));
        }
        // Takes the cell right after the last clip, which is the extra one counted in the row sum
        // above.
        var random = ui.Button("Random cut", fx, Grid(clips.Length, columns, 248f, -118, 66), buttonSize, Coral, fontSize: 28);
        random.onClick.AddListener(() => SoundManager.instance?.PlayRndSfx(sounds.cutSwishes));
        // From here y is the top edge of the next panel: each section takes off its own height and
        // a gap of 20. With an effects panel 508 high, music starts at -190 - 508 - 20 = -718,
        // settings at -998 and sources at -1388.
        float y = -190 - effectsHeight - 20;

        // ---- music ----
        var music = ui.Panel("Music", new Vector2(0, y), new Vector2(1020, 260), "Music");
        // The fixed panel height of 260 holds two rows of three, centred at -118 and -198. Three
        // tracks and the three buttons after them fill it; a third row would be centred at -278,
        // below the panel's edge, so more tracks need a taller panel and a matching change to the
        // step in y.
        var trackButtons = new Vector2(300, 64);
        for (int i = 0; i < sounds.musicTracks.Length; i++)
        {
            var track = sounds.musicTracks[i];
            ui.Button(TrackTitle(track.name), music, Grid(i, 3, 330f, -118, 80), trackButtons, Violet)
                .onClick.AddListener(() => SoundManager.instance?.PlayBGMusics(new[] { track }));
        }
        // The fixed buttons carry on in the cells after the tracks, so they move along when a
        // track is added.
        int next = sounds.musicTracks.Length;
        ui.Button("All tracks", music, Grid(next, 3, 330f, -118, 80), trackButtons, Blue)
            .onClick.AddListener(() => SoundManager.instance?.PlayBGMusics(sounds.musicTracks));
        ui.Button("Half volume", music, Grid(next + 1, 3, 330f, -118, 80), trackButtons, Mist)
            .onClick.AddListener(() => SoundManager.instance?.ChangeMusicVolume(0.5f));
        ui.Button("Full volume", music, Grid(next + 2, 3, 330f, -118, 80), trackButtons, Mist)
            .onClick.AddListener(() => SoundManager.instance?.ChangeMusicVolume(1f));
        y -= 260 + 20;

        // ---- settings ----
        var settings = ui.Panel("Settings", new Vector2(0, y), new Vector2(1020, 370), "Settings");
        ui.SettingSwitch("Music", settings, new Vector2(-240, -125), SettingToggle.ESetting.music);
        ui.SettingSwitch("Effects", settings, new Vector2(-240, -207), SettingToggle.ESetting.sfx);
        ui.SettingSwitch("Vibration", settings, new Vector2(-240, -289), SettingToggle.ESetting.vibration);
        // These two rows use the separate ESetting enum and OnOffSetting, whereas the three
        // switches above use the enum nested in SettingToggle. The two kinds are not
        // interchangeable.
        ui.OnOff("Notifications", settings, new Vector2(255, -125), ESetting.NOTIFI);
        ui.OnOff("Haptics", settings, new Vector2(255, -207), ESetting.HAPTIC);
        ui.Button("Vibrate", settings, new Vector2(255, -289), new Vector2(420, 70), Sun)
            .onClick.AddListener(() => SoundManager.instance?.Vibrate(50));
        y -= 370 + 20;

        // ---- live sources ----
        var list = ui.Panel("Sources", new Vector2(0, y), new Vector2(1020, 385), "Sources");
        var board = canvasObj.AddComponent<SoundBoardList>();
        board.status = status;
        // Each pass must add one label and one bar, because the list component reads both by the
        // same index. Rows are 35 apart, so the eighth is centred at -108 - 245 = -353 and ends at
        // -370, just inside the panel's 385.
        for (int i = 0; i < SoundBoardList.Rows; i++)
        {
            var row = ui.Label($"Source {i + 1}", list, new Vector2(50, -108 - i * 35), new Vector2(860, 34), "", 27, heavy: false);
            row.alignment = TextAnchor.MiddleLeft;
            // The grey backing is the parent of the fill; the list component hides a bar by
            // switching off this parent, which takes both away.
            var barBack = ui.Image($"Bar {i + 1}", list, new Vector2(-435, -108 - i * 35), new Vector2(70, 14), Mist, ImageShape.Capsule);
            var bar = ui.Image($"Bar fill {i + 1}", barBack.transform, Vector2.Zero, new Vector2(70, 14), Teal, ImageShape.Capsule, anchor: new Vector2(0.5f, 0.5f));
            // A filled image is drawn only up to its fillAmount, which the list component sets
            // from the playing position.
            bar.type = ImageType.Filled;
            bar.fillMethod = FillMethod.Horizontal;
            board.rows.Add(row);
            board.bars.Add(bar);
        }
    }

    /// <summary>
    /// Returns the centre of a cell, counted row by row, with the columns spread evenly about x =
    /// 0. The integer division picks the row before it is scaled. With 4 columns, a step of 248,
    /// top -118 and row step 66, index 5 is column 1 of row 1: x = (1 - 1.5) * 248 = -124, y = -118
    /// - 66 = -184.
    /// </summary>
    private static Vector2 Grid(int index, int columns, float columnStep, float top, float rowStep) =>
        new((index % columns - (columns - 1) * 0.5f) * columnStep, top - index / columns * rowStep);

    /// <summary>A clip's name as a button says it: "countdown_tick_last" is "Countdown tick last".</summary>
    private static string Label(string clipName)
    {
        var words = clipName.Replace('_', ' ');
        // The length check keeps an empty name from being indexed at its first letter.
        return words.Length == 0 ? words : char.ToUpperInvariant(words[0]) + words[1..];
    }

    /// <summary>A track's title from its clip name: "music_quick_steps" is "Quick Steps".</summary>
    private static string TrackTitle(string clipName)
    {
        // The prefix is cut only when it is there, so other names keep all their words. Dropping
        // empty pieces matters because the next line reads the first letter of each: a doubled
        // underscore would otherwise give a word without one.
        var words = (clipName.StartsWith("music_", StringComparison.Ordinal) ? clipName[6..] : clipName).Split('_', StringSplitOptions.RemoveEmptyEntries);
        return string.Join(' ', words.Select(w => char.ToUpperInvariant(w[0]) + w[1..]));
    }

    /// <summary>One colour per family of sounds, so the board reads in groups; a sound of a new family is plain.</summary>
    private static Color Tint(string clipName) => clipName switch
    {
        _ when clipName.StartsWith("cut_", StringComparison.Ordinal) || clipName is SfxNames.RopeSnap or SfxNames.IceShatter => Coral,
        _ when clipName.StartsWith("steps_", StringComparison.Ordinal) => Teal,
        _ when clipName.StartsWith("impact_", StringComparison.Ordinal) => Blue,
        _ when clipName.StartsWith("countdown_", StringComparison.Ordinal) || clipName == "time_out" => Sun,
        "win" => Leaf,
        "lose" or "fall" => Violet,
        "hint" => Pink,
        _ when SfxNames.Loops.Contains(clipName) => Mist,
        SfxNames.Spring or SfxNames.Button or SfxNames.DoorOpen or SfxNames.KeyPickup or SfxNames.BallRelease => Sun,
        _ => Mist,
    };

    /// <summary>Soft bubbles behind the board (the camera shake of a vibration shows on them).</summary>
    private static void Bubbles()
    {
        // The fixed seed gives the same bubbles on each run. Position and radius draw from this
        // one sequence in the order x, y, radius, so an added or moved draw changes all the
        // bubbles after it.
        var rng = new Random(4);
        Color[] tints = { Color.White.WithAlpha(0.35f), Color.Hex("#D7F0FB"), Color.Hex("#BEE6F7") };
        for (int i = 0; i < 26; i++)
        {
            var go = new GameObject("Bubble");
            // Spreads the centres over x from -5.4 to 5.4 and y from -9.6 to 9.6, an area 10.8 by
            // 19.2 around the origin.
            go.transform.position = new Vector2((float)rng.NextDouble() * 10.8f - 5.4f, (float)rng.NextDouble() * 19.2f - 9.6f);
            var c = go.AddComponent<CircleRenderer>();
            c.radius = 0.25f + (float)rng.NextDouble() * 0.7f;
            c.fillColor = tints[i % tints.Length];
            c.outlineColor = Color.White.WithAlpha(0.6f);
            c.outlineWidth = 0.05f;
        }
    }

    /// <summary>Makes the board's widgets in one look: rounded white panels, bold rounded buttons, dark ink.</summary>
    private sealed class Builder
    {
        public readonly Transform Root;
        public Builder(Transform root) { Root = root; }

        /// <summary>
        /// Without an anchor the node hangs from the top centre of its parent, so negative y runs
        /// downwards; parts that sit inside a button or row pass the centre (0.5, 0.5) instead. The
        /// RectTransform is handed over at construction, which the cast below relies on.
        /// </summary>
        private static GameObject Node(string name, Transform parent, Vector2 pos, Vector2 size, Vector2? anchor = null)
        {
            var go = new GameObject(name, parent, new RectTransform());
            ((RectTransform)go.transform).Place(anchor ?? new Vector2(0.5f, 1f), size, pos);
            return go;
        }

        public Image Image(string name, Transform parent, Vector2 pos, Vector2 size, Color color, ImageShape shape, float radius = 24f, Vector2? anchor = null)
        {
            var img = Node(name, parent, pos, size, anchor).AddComponent<Image>();
            img.shape = shape;
            img.cornerRadius = radius;
            img.color = color;
            // Pictures ignore touches unless the caller turns this back on, as the buttons and
            // switches do for their background. A knob or lamp lying on top therefore does not
            // take the press.
            img.raycastTarget = false;
            return img;
        }

        public Text Label(string name, Transform parent, Vector2 pos, Vector2 size, string text, float fontSize, bool heavy, Vector2? anchor = null)
        {
            var t = Node(name, parent, pos, size, anchor).AddComponent<Text>();
            t.text = text;
            t.fontSize = fontSize;
            t.font = heavy ? UiFonts.Heavy : UiFonts.Regular;
            t.color = Ink;
            // Keeps a caption from catching the press meant for the button underneath it.
            t.raycastTarget = false;
            return t;
        }

        public Transform Panel(string name, Vector2 pos, Vector2 size, string title)
        {
            // Callers give the panel's top edge, and half the height is taken off to reach its
            // centre: top -190 with height 508 is centred at -444. The returned transform is the
            // parent for the panel's widgets, whose positions then count from its top.
            var img = Image(name, Root, pos - new Vector2(0, size.Y * 0.5f), size, PanelFill, ImageShape.RoundedRectangle, 40f);
            img.outlineColor = Ink.WithAlpha(0.9f);
            img.outlineWidth = 4f;
            img.shadowColor = Ink.WithAlpha(0.18f);
            var t = Label(name + " Title", img.transform, new Vector2(0, -48), new Vector2(size.X - 80, 60), title, 44, heavy: true);
            t.alignment = TextAnchor.MiddleLeft;
            return img.transform;
        }

        /// <summary>
        /// The label also names the objects. No action is attached here; the caller adds its own
        /// listener to the returned button.
        /// </summary>
        public Button Button(string label, Transform parent, Vector2 pos, Vector2 size, Color color, float fontSize = 36)
        {
            var img = Image(label + " Button", parent, pos, size, color, ImageShape.RoundedRectangle, 30f);
            img.raycastTarget = true;
            img.outlineColor = Ink;
            img.outlineWidth = 4f;
            img.shadowColor = Ink.WithAlpha(0.25f);
            img.shadowOffset = new Vector2(0, -7);
            img.glossColor = Color.White.WithAlpha(0.22f);
            var b = img.gameObject.AddComponent<Button>();
            b.targetGraphic = img;
            img.gameObject.AddComponent<ButtonClick>();
            var t = Label(label + " Label", img.transform, Vector2.Zero, size - new Vector2(20, 10), label, fontSize, heavy: true, anchor: new Vector2(0.5f, 0.5f));
            t.color = Ink;
            t.wrap = false;
            t.autoSize = true; // a long name shrinks to fit its button
            t.minFontSize = 16f;
            return b;
        }

        /// <summary>A settings row: name, a switch (toggle widget with <see cref="SettingToggle"/>) and its "On"/"Off".</summary>
        public void SettingSwitch(string name, Transform parent, Vector2 pos, SettingToggle.ESetting setting)
        {
            var row = Node(name + " Row", parent, pos, new Vector2(460, 70));
            var l = Label(name, row.transform, new Vector2(-110, 0), new Vector2(220, 60), name, 36, heavy: true, anchor: new Vector2(0.5f, 0.5f));
            l.alignment = TextAnchor.MiddleLeft;
            var track = Image(name + " Switch", row.transform, new Vector2(75, 0), new Vector2(120, 62), Mist, ImageShape.Capsule, anchor: new Vector2(0.5f, 0.5f));
            track.raycastTarget = true;
            track.outlineColor = Ink; track.outlineWidth = 4f;
            // Starts at the off end, matching SwitchLook.travel. The track reaches 60 from its
            // centre and the knob 25 from its own, so at 29 a rim of 6 stays free; change these
            // sizes and the travel together.
            var knob = Image(name + " Knob", track.transform, new Vector2(-29, 0), new Vector2(50, 50), Color.White, ImageShape.Ellipse, anchor: new Vector2(0.5f, 0.5f));
            knob.outlineColor = Ink; knob.outlineWidth = 3f;
            var status = Label(name + " Status", row.transform, new Vector2(190, 0), new Vector2(100, 60), "", 34, heavy: true, anchor: new Vector2(0.5f, 0.5f));

            // Authored order: the toggle and its look first, then the binding, then the setting control (which wakes last).
            var go = track.gameObject;
            // Kept inactive while it is assembled, so that the setting control does not wake
            // before its setting, status label and toggle binding are in place. Activating it at
            // the end wakes the finished set.
            go.SetActive(false);
            var toggle = go.AddComponent<Toggle>();
            toggle.targetGraphic = track;
            var look = go.AddComponent<SwitchLook>();
            look.track = track; look.knob = knob; look.onColor = Leaf; look.offColor = Mist;
            var st = go.AddComponent<SettingToggle>();
            st.eSetting = setting;
            st.statusText = status;
            toggle.onValueChanged.AddAuthored(st._valueChanged);
            go.AddComponent<ButtonClick>();
            go.SetActive(true);
        }

        /// <summary>A plain button with an "ON" lamp, driven by <see cref="OnOffSetting"/>.</summary>
        public void OnOff(string name, Transform parent, Vector2 pos, ESetting setting)
        {
            var img = Image(name + " Button", parent, pos, new Vector2(420, 72), Color.White, ImageShape.RoundedRectangle, 30f);
            img.raycastTarget = true;
            img.outlineColor = Ink; img.outlineWidth = 4f;
            var l = Label(name, img.transform, new Vector2(-50, 0), new Vector2(300, 60), name, 34, heavy: true, anchor: new Vector2(0.5f, 0.5f));
            l.alignment = TextAnchor.MiddleLeft;
            // "off" underneath, the lamp over it: hiding the lamp shows the word.
            var off = Label(name + " Off Text", img.transform, new Vector2(150, 0), new Vector2(96, 44), "off", 28, heavy: true, anchor: new Vector2(0.5f, 0.5f));
            off.color = Ink.WithAlpha(0.45f);
            // Created after the "off" word so that it is drawn over it, and at 96 by 48 it covers
            // that word's whole 96 by 44 box. Its own "ON" text is a child and disappears with it.
            var lamp = Image(name + " On", img.transform, new Vector2(150, 0), new Vector2(96, 48), Leaf, ImageShape.Capsule, anchor: new Vector2(0.5f, 0.5f));
            lamp.outlineColor = Ink; lamp.outlineWidth = 3f;
            var onText = Label(name + " On Text", lamp.transform, Vector2.Zero, new Vector2(90, 44), "ON", 28, heavy: true, anchor: new Vector2(0.5f, 0.5f));
            onText.color = Color.White;

            var go = img.gameObject;
            // Same order as for the switch: the setting, the lamp and the click binding are filled
            // in before the object is activated.
            go.SetActive(false);
            var button = go.AddComponent<Button>();
            button.targetGraphic = img;
            var onOff = go.AddComponent<OnOffSetting>();
            onOff.setting = setting;
            onOff.onObj = lamp.gameObject;
            button.onClick.AddAuthored(onOff._click);
            go.AddComponent<ButtonClick>();
            go.SetActive(true);
        }
    }
}

/// <summary>Shows a toggle as a sliding switch: the knob runs to the right and the track turns green while on.</summary>
public sealed class SwitchLook : Component
{
    public Image track, knob;
    public Color onColor, offColor;
    /// <summary>How far the knob moves either side of the track's centre.</summary>
    public float travel = 29f;
    /// <summary>
    /// Slide position from 0 (off) to 1 (on). The negative start marks that nothing has been shown
    /// yet, so a switch that begins on appears on without sliding there.
    /// </summary>
    private float _t = -1f;

    protected override void LateUpdate()
    {
        // The toggle is read every frame instead of listening for its change, so the look follows
        // a value set from code as well as a click.
        var toggle = GetComponent<Toggle>();
        if (toggle == null || track == null || knob == null) return;
        // The position moves towards this at 8 per second of unscaled time, so a full slide takes
        // 1 / 8 = 0.125 seconds and still runs while the game's time is stopped.
        float target = toggle.isOn ? 1f : 0f;
        // Snap on the first frame, then slide (about a tenth of a second across).
        _t = _t < 0f ? target : Mathf.MoveTowards(_t, target, Time.unscaledDeltaTime * 8f);
        // Colour and knob share one position and so stay in step: at 0.5 the colour is half mixed
        // and the knob stands at the centre.
        track.color = Color.Lerp(offColor, onColor, _t);
        ((RectTransform)knob.transform).anchoredPosition = new Vector2(Mathf.Lerp(-travel, travel, _t), 0f);
    }
}

/// <summary>Keeps the board's list of pool sources and the output line up to date, every frame.</summary>
public sealed class SoundBoardList : Component
{
    /// <summary>
    /// Build makes this many label and bar pairs, while Update goes by the lists' real length.
    /// Raising it also needs a taller sources panel.
    /// </summary>
    public const int Rows = 8;
    public Text status;
    /// <summary>
    /// Runs parallel to bars: the same index in both lists belongs to one source.
    /// </summary>
    public List<Text> rows = new();
    public List<Image> bars = new();

    protected override void Update()
    {
        var sm = SoundManager.instance;
        var audio = host == null ? null : AudioSystem.Of(host);
        if (status != null)
        {
            // A missing audio system, a missing device and a device that is not audible all fail
            // this one pattern and read as silent.
            string output = audio?.Device is { IsAudible: true } ? "speakers" : "silent (no sound device): the list below still runs";
            string settings = sm == null ? "" : $"   music {(sm.music ? "on" : "off")}, effects {(sm.sfx ? "on" : "off")}";
            status.text = $"Output: {output}{settings}";
        }
        // Without a manager the output line is still refreshed, but the rows keep whatever they
        // showed last.
        if (sm == null) return;
        var pool = sm.asPool;
        for (int i = 0; i < rows.Count; i++)
        {
            // When the pool outgrows the list, the final row becomes a summary instead of a
            // source. With 10 sources and 8 rows, seven are listed and the eighth row says 10 - 8
            // + 1 = 3 more, counting the one it displaced. Exactly 8 sources are all listed.
            bool last = i == rows.Count - 1 && pool.Count > rows.Count;
            if (i >= pool.Count || last)
            {
                rows[i].text = last ? $"… and {pool.Count - rows.Count + 1} more sources" : "";
                bars[i].transform.parent.gameObject.SetActive(false);
                continue;
            }
            var s = pool[i];
            // An empty pool entry keeps its row, so the numbers of the sources after it still
            // match their places in the pool.
            if (s == null) { rows[i].text = $"{i + 1}. (gone)"; bars[i].transform.parent.gameObject.SetActive(false); continue; }
            var clip = s.clip;
            string state = s.state switch
            {
                AudioSourceState.Playing => s.loop ? "looping" : "playing",
                AudioSourceState.Scheduled => $"starts in {s.delayRemaining:0.0} s",
                _ => "idle",
            };
            string role = s == sm.bgSource ? "  (music)" : "";
            string time = clip == null ? "" : $"  {s.time:0.0}/{clip.length:0.0} s";
            rows[i].text = $"{i + 1}. {clip?.name ?? "no clip"}   vol {s.volume:0.00}   {state}{time}{role}";
            rows[i].color = s.isPlaying ? SoundScene.Ink : SoundScene.Ink.WithAlpha(0.45f);
            // An earlier frame may have hidden this bar when the row had no source, so it has to
            // be switched on again.
            bars[i].transform.parent.gameObject.SetActive(true);
            // The played share of the clip: 1.5 seconds into a clip of 6 fills a quarter. A source
            // without a clip shows an empty bar.
            bars[i].fillAmount = clip == null ? 0f : s.time / clip.length;
        }
    }
}
