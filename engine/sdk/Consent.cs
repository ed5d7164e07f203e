using System.Text.Json;

namespace Flushline.Engine.Sdk;

/// <summary>The player's consent status as the consent SDK reports it.</summary>
public enum ConsentStatus { Unknown, NotRequired, Required, Obtained }

/// <summary>Parameters of a consent information update.</summary>
public sealed record ConsentRequestParameters(bool TagForUnderAgeOfConsent);

/// <summary>An error of the consent SDK.</summary>
public sealed record FormError(int ErrorCode, string Message)
{
    public override string ToString() => $"consent error {ErrorCode}: {Message}";
}

/// <summary>A loaded consent form.</summary>
public interface IConsentForm
{
    /// <summary>Shows the form over the game; the callback comes on the SDK thread when the player has answered.</summary>
    void Show(Action<FormError?> onDismissed);
}

/// <summary>The user-consent SDK: consent information, the consent form and its status.</summary>
public interface IConsentSdk
{
    /// <summary>Refreshes the consent information; the callback (null or an error) comes on the SDK thread.</summary>
    void Update(ConsentRequestParameters parameters, Action<FormError?> onUpdated);
    /// <summary>Whether a consent form can be loaded (known after an update).</summary>
    bool IsConsentFormAvailable { get; }
    /// <summary>Loads the form; the callback comes on the SDK thread.</summary>
    void LoadConsentForm(Action<IConsentForm?, FormError?> onLoaded);
    ConsentStatus ConsentStatus { get; }
}

/// <summary>
/// The consent SDK on a desktop: the form is drawn by the game (agree / do not agree) and the answer is kept in
/// a file of the data folder. Consent is required until the player has answered, unless the settings say the
/// player's region does not ask for it. The answer is handed to <see cref="Tracking"/>, which the desktop
/// analytics and attribution SDKs obey. A run nobody is at the controls of (<see cref="ApplicationInfo.IsUnattended"/>:
/// without a screen, or played by a script) has no form to offer, its updates report none available, and it
/// records nothing for analytics whatever a player answered before: what it plays is nobody's doing.
/// </summary>
public sealed class DesktopConsent : IConsentSdk
{
    /// <summary>Error codes of the desktop consent SDK.</summary>
    public const int ErrorInternal = 1, ErrorStorage = 2, ErrorAlreadyShowing = 3;

    private readonly Host _host;
    private readonly SdkDispatcher _dispatcher;
    private readonly ConsentSettings _settings;
    private readonly HouseAdScreen _screen;
    private readonly Func<DateTimeOffset> _now;
    private readonly object _gate = new();
    private readonly Queue<FormError> _scriptedUpdateErrors = new();
    private volatile ConsentStatus _status = ConsentStatus.Unknown;
    private volatile bool _formAvailable;

    public DesktopConsent(Host host, SdkDispatcher dispatcher, ConsentSettings settings, HouseAdScreen screen, Func<DateTimeOffset> now,
        TrackingConsent? tracking = null)
    {
        _host = host; _dispatcher = dispatcher; _settings = settings; _screen = screen; _now = now;
        FilePath = Path.Combine(host.App.PersistentDataPath, settings.File);
        Tracking = tracking ?? new TrackingConsent();
        // What a previous run was told holds from the first event of this one.
        Tracking.Set(PermissionOf(ReadAnswer(out _)));
    }

    /// <summary>Whether analytics and attribution may record, as the player answered.</summary>
    public TrackingConsent Tracking { get; }

    /// <summary>
    /// The player's own answer decides; without one, a region that asks for no consent lets events through. A run
    /// nobody is at the controls of records nothing.
    /// </summary>
    private TrackingPermission PermissionOf(bool? answer) => _host.App.IsUnattended ? TrackingPermission.Denied : answer switch
    {
        true => TrackingPermission.Granted,
        false => TrackingPermission.Denied,
        _ => _settings.Required ? TrackingPermission.Unknown : TrackingPermission.Granted,
    };

    /// <summary>An answer file above this size is not read (it holds a word and a time).</summary>
    public const long MaxFileBytes = 64 * 1024;

    /// <summary>Where the answer is kept.</summary>
    public string FilePath { get; }

    public ConsentStatus ConsentStatus => _status;
    public bool IsConsentFormAvailable => _formAvailable;

    /// <summary>The stored answer: true agreed, false did not agree, null not answered.</summary>
    public bool? StoredAnswer => ReadAnswer(out _);

    /// <summary>Makes the next update fail with <paramref name="error"/>.</summary>
    public void ScriptUpdateError(FormError error) { lock (_gate) _scriptedUpdateErrors.Enqueue(error); }

    public void Update(ConsentRequestParameters parameters, Action<FormError?> onUpdated)
    {
        ArgumentNullException.ThrowIfNull(onUpdated);
        _dispatcher.Schedule(_settings.Latency, () =>
        {
            FormError? scripted;
            lock (_gate) scripted = _scriptedUpdateErrors.Count > 0 ? _scriptedUpdateErrors.Dequeue() : null;
            if (scripted != null) { onUpdated(scripted); return; }
            var answer = ReadAnswer(out var readError);
            if (readError != null) { onUpdated(readError); return; }
            _status = !_settings.Required ? ConsentStatus.NotRequired : answer == null ? ConsentStatus.Required : ConsentStatus.Obtained;
            Tracking.Set(PermissionOf(answer));
            // The desktop carries its form (the privacy choice can be made again), unless nobody is there to answer it.
            _formAvailable = !_host.App.IsUnattended;
            onUpdated(null);
        });
    }

    public void LoadConsentForm(Action<IConsentForm?, FormError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        _dispatcher.Schedule(0.1, () =>
        {
            if (!_formAvailable) onLoaded(null, new FormError(ErrorInternal, "no consent form is available; update the consent information first"));
            else onLoaded(new Form(this), null);
        });
    }

    /// <summary>Forgets the stored answer (the privacy settings' reset).</summary>
    public void Reset()
    {
        try { if (File.Exists(FilePath)) File.Delete(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _host.Log.Error($"could not forget the consent answer in {FilePath}: {e.Message}"); }
        _status = ConsentStatus.Unknown;
        _formAvailable = false;
        Tracking.Set(PermissionOf(null));
    }

    private bool? ReadAnswer(out FormError? error)
    {
        error = null;
        lock (_gate)
        {
            if (Storage.RegularFile.KindOf(FilePath) == Storage.FileKind.Missing) return null;
            string text;
            try { text = Storage.RegularFile.ReadAllText(FilePath, MaxFileBytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = new FormError(ErrorStorage, $"the consent answer in {FilePath} cannot be read: {e.Message}");
                return null;
            }
            try
            {
                using var doc = JsonDocument.Parse(text);
                var answer = doc.RootElement.GetProperty("answer").GetString();
                return answer switch
                {
                    "agree" => true,
                    "disagree" => false,
                    _ => throw new FormatException($"unknown answer '{answer}'"),
                };
            }
            catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
            {
                // A damaged answer is no answer: keep the file for inspection and ask again.
                try
                {
                    var aside = Storage.AtomicFile.MoveAside(FilePath, "damaged");
                    _host.Log.Warning($"the consent answer in {FilePath} could not be read ({e.Message}); kept it as {aside}; consent is asked again");
                }
                catch (Exception io) when (io is IOException or UnauthorizedAccessException)
                {
                    error = new FormError(ErrorStorage, $"the consent answer in {FilePath} is damaged and cannot be moved aside: {io.Message}");
                }
                return null;
            }
        }
    }

    private FormError? WriteAnswer(bool agree)
    {
        var json = JsonSerializer.Serialize(new { answer = agree ? "agree" : "disagree", time = _now().ToString("o") });
        lock (_gate)
        {
            try { Storage.AtomicFile.WriteAllText(FilePath, json); return null; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new FormError(ErrorStorage, $"the consent answer could not be stored in {FilePath}: {e.Message}");
            }
        }
    }

    private sealed class Form(DesktopConsent sdk) : IConsentForm
    {
        public void Show(Action<FormError?> onDismissed)
        {
            ArgumentNullException.ThrowIfNull(onDismissed);
            sdk._host.MainThread.Run(() =>
            {
                if (sdk._screen.ConsentForm != null)
                {
                    sdk._dispatcher.Post(() => onDismissed(new FormError(ErrorAlreadyShowing, "a consent form is already on screen")));
                    return;
                }
                var session = new ConsentFormSession();
                session.OnAnswered = agree =>
                {
                    if (sdk._screen.ConsentForm == session) sdk._screen.ConsentForm = null;
                    var error = sdk.WriteAnswer(agree);
                    if (error == null) sdk._status = sdk._settings.Required ? ConsentStatus.Obtained : ConsentStatus.NotRequired;
                    // The answer counts for this run even when it could not be stored.
                    sdk.Tracking.Set(sdk.PermissionOf(agree));
                    sdk._dispatcher.Post(() => onDismissed(error));
                };
                sdk._screen.ConsentForm = session;
            });
        }
    }
}
