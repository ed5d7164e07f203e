using System.Numerics;
using Flushline.Engine;

namespace Flushline.Game;

/// <summary>
/// A short line of text shown low on the screen for a moment, above every panel, then faded out: how the game
/// tells the player that a button could not do its work now (no video to watch for a reward). One notice per
/// host, made on first use and kept across scene loads; a second message replaces the first and restarts its time.
/// Runs on unscaled time, like the panels' animations.
/// </summary>
public class Notice : Component
{
    /// <summary>What a rewarded button says when no video is ready.</summary>
    public const string NoVideo = "No video right now, try again in a moment";

    /// <summary>Above the game's canvases, below the SDK's own screens (ads, consent).</summary>
    public const int SortingOrder = 20000;

    public float showSeconds = 2.2f;
    public float fadeSeconds = 0.35f;

    [NonSerialized] public Text label;
    [NonSerialized] public CanvasGroup group;
    [NonSerialized] private float _left;

    /// <summary>The text on screen now, or null when nothing is shown.</summary>
    public string Showing => gameObject.activeSelf && _left > 0f ? label.text : null;

    /// <summary>Shows <paramref name="message"/> on the host running this frame.</summary>
    public static Notice Show(string message)
    {
        var notice = Of(Host.Require());
        notice.Present(message);
        return notice;
    }

    /// <summary>The host's notice, or null when none was ever shown.</summary>
    public static Notice Existing(Host host)
    {
        var n = host.GetService<Holder>()?.Notice;
        return n != null ? n : null;
    }

    private sealed class Holder { public Notice Notice; }

    private static Notice Of(Host host)
    {
        var existing = Existing(host);
        if (existing != null) return existing;
        var root = new GameObject("Notice", null, new RectTransform());
        EngineObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        var notice = root.AddComponent<Notice>();

        var card = new GameObject("Card", root.transform, new RectTransform());
        ((RectTransform)card.transform).Place(new Vector2(0.5f, 0f), new Vector2(1000, 130), new Vector2(0, 420));
        notice.group = card.AddComponent<CanvasGroup>();
        notice.group.blocksRaycasts = false;
        var bg = card.AddComponent<Image>();
        bg.shape = ImageShape.Capsule;
        bg.color = Color.Hex("#2F3A4A").WithAlpha(0.92f);
        bg.shadowColor = new Color(0, 0, 0, 0.2f);
        bg.shadowOffset = new Vector2(0, -8);
        bg.raycastTarget = false;

        var text = new GameObject("Text", card.transform, new RectTransform());
        ((RectTransform)text.transform).Stretch(18f);
        notice.label = text.AddComponent<Text>();
        notice.label.fontSize = 42f;
        notice.label.color = Color.White;
        notice.label.font = UiFonts.Heavy;
        notice.label.alignment = TextAnchor.MiddleCenter;
        notice.label.raycastTarget = false;
        notice.label.richText = false;

        host.GetOrAddService(static _ => new Holder()).Notice = notice;
        root.SetActive(false);
        return notice;
    }

    private void Present(string message)
    {
        label.text = message ?? "";
        _left = showSeconds + fadeSeconds;
        group.alpha = 1f;
        gameObject.SetActive(true);
    }

    protected override void Update()
    {
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0f) { gameObject.SetActive(false); return; }
        group.alpha = _left >= fadeSeconds ? 1f : _left / fadeSeconds;
    }
}
