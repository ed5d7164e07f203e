using System.Numerics;

namespace Flushline.Engine.Sdk;

/// <summary>
/// One full-screen house ad on screen (interstitial, rewarded or app-open). It lives on the main thread: the
/// SDK set ticks it with the real frame time, the overlay draws it and forwards the player's taps.
/// </summary>
public sealed class HouseAdSession
{
    public AdFormat Format { get; }
    public HouseCreative Creative { get; }
    public string Placement { get; }
    /// <summary>Seconds before the close control is offered (interstitial, app-open).</summary>
    public double CloseAfter { get; }
    /// <summary>Seconds to watch for the reward (rewarded ads; 0 for the others).</summary>
    public double RewardAfter { get; }

    /// <summary>Seconds shown so far, on the real clock.</summary>
    public double Elapsed { get; private set; }
    public bool RewardEarned { get; private set; }
    public bool IsClosed { get; private set; }
    /// <summary>True while the "lose your reward?" question of an early close is on screen.</summary>
    public bool ConfirmingClose { get; private set; }

    internal Action? OnClicked, OnRewardEarned, OnClosed;

    public HouseAdSession(AdFormat format, HouseCreative creative, string placement, double closeAfter, double rewardAfter)
    {
        Format = format; Creative = creative; Placement = placement ?? "";
        CloseAfter = Math.Max(0, closeAfter);
        RewardAfter = format == AdFormat.Rewarded ? Math.Max(0, rewardAfter) : 0;
    }

    /// <summary>Whether the close control is offered now. A rewarded ad may be closed at any time (forfeiting the reward).</summary>
    public bool CanClose => !IsClosed && (Format == AdFormat.Rewarded || Elapsed >= CloseAfter);

    /// <summary>Seconds until the close control appears (0 once it is there).</summary>
    public double CloseRemaining => Format == AdFormat.Rewarded ? 0 : Math.Max(0, CloseAfter - Elapsed);

    /// <summary>Seconds still to watch for the reward (0 once earned).</summary>
    public double RewardRemaining => RewardEarned ? 0 : Math.Max(0, RewardAfter - Elapsed);

    /// <summary>Advances the ad by a real frame time; the reward is earned when its countdown completes.</summary>
    public void Tick(double realSeconds)
    {
        if (IsClosed || ConfirmingClose) return; // the video is paused while the player is asked
        Elapsed += Math.Max(0, realSeconds);
        if (Format == AdFormat.Rewarded && !RewardEarned && Elapsed >= RewardAfter - 1e-9)
        {
            RewardEarned = true;
            OnRewardEarned?.Invoke();
        }
    }

    /// <summary>
    /// The player's close tap. A rewarded ad still counting down asks first (see <see cref="ConfirmingClose"/>);
    /// returns true when the ad closed.
    /// </summary>
    public bool RequestClose()
    {
        if (!CanClose) return false;
        if (Format == AdFormat.Rewarded && !RewardEarned) { ConfirmingClose = true; return false; }
        Close();
        return true;
    }

    /// <summary>Answer to the early-close question: true closes and forfeits the reward, false resumes.</summary>
    public void ConfirmClose(bool close)
    {
        if (!ConfirmingClose) return;
        ConfirmingClose = false;
        if (close) Close();
    }

    /// <summary>The player's tap on the advertisement itself.</summary>
    public void Click() { if (!IsClosed) OnClicked?.Invoke(); }

    internal void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        OnClosed?.Invoke();
    }
}

/// <summary>A banner or medium-rectangle view as the overlay draws it (main thread only).</summary>
public sealed class HouseAdViewState
{
    public string AdUnitId { get; }
    public AdFormat Format { get; }
    public AdViewPosition Position { get; set; }
    /// <summary>Size in reference pixels.</summary>
    public Vector2 Size { get; set; }
    public Color Background { get; set; } = Color.Clear;
    public bool Visible { get; internal set; }
    /// <summary>The creative being shown; null until the first load succeeds.</summary>
    public HouseCreative? Creative { get; internal set; }
    public Dictionary<string, string> ExtraParameters { get; } = new();

    internal Action? OnClicked;

    public HouseAdViewState(string adUnitId, AdFormat format, AdViewPosition position, Vector2 size)
    {
        AdUnitId = adUnitId; Format = format; Position = position; Size = size;
    }

    /// <summary>Whether anything is on screen: shown and filled.</summary>
    public bool IsOnScreen => Visible && Creative != null;

    /// <summary>The player's tap on the view.</summary>
    public void Click() { if (IsOnScreen) OnClicked?.Invoke(); }

    /// <summary>The view's rectangle in reference pixels of a screen (y up, origin bottom left).</summary>
    public Rect ScreenRect(float screenWidth, float screenHeight)
    {
        float x = (screenWidth - Size.X) / 2f;
        float y = Position switch
        {
            AdViewPosition.TopCenter => screenHeight - Size.Y,
            AdViewPosition.Centered => (screenHeight - Size.Y) / 2f,
            _ => 0f,
        };
        return new Rect(x, y, Size.X, Size.Y);
    }
}

/// <summary>The consent question on screen; answered once.</summary>
public sealed class ConsentFormSession
{
    public bool IsAnswered { get; private set; }
    internal Action<bool>? OnAnswered;

    /// <summary>The player's answer: agree or do not agree.</summary>
    public void Answer(bool agree)
    {
        if (IsAnswered) return;
        IsAnswered = true;
        OnAnswered?.Invoke(agree);
    }
}

/// <summary>
/// What the desktop SDKs put on screen: at most one full-screen ad, the ad views, the consent form. Main thread
/// only; the overlay reads it every frame and the SDK set ticks the full-screen ad.
/// </summary>
public sealed class HouseAdScreen
{
    private readonly List<HouseAdViewState> _views = new();

    public HouseAdSession? Fullscreen { get; internal set; }
    public ConsentFormSession? ConsentForm { get; internal set; }
    public IReadOnlyList<HouseAdViewState> Views => _views;

    /// <summary>True while something covers the whole screen (a full-screen ad or the consent form).</summary>
    public bool IsBlocking => Fullscreen != null || ConsentForm != null;

    internal void AddView(HouseAdViewState view) { if (!_views.Contains(view)) _views.Add(view); }

    /// <summary>The view of an ad unit, or null.</summary>
    public HouseAdViewState? View(string adUnitId) => _views.Find(v => v.AdUnitId == adUnitId);

    internal void Tick(double realSeconds) => Fullscreen?.Tick(realSeconds);
}
