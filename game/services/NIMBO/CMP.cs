using Flushline.Engine;
using Flushline.Engine.Sdk;

namespace NIMBO;

/// <summary>
/// The consent flow: asks the consent SDK for the consent requirement when first enabled, shows the form when
/// consent is required, and raises <see cref="onConsentOk"/> when the game may go on without asking.
/// </summary>
public class CMP : Component
{
    public IConsentForm _consentForm;
    /// <summary>Raised when the consent flow lets the game go on; its listeners are set in the scene.</summary>
    public EventList onConsentOk = new();

    private Host _host;
    private bool _started;

    private SdkSet Sdks_ => Sdks.For(_host ?? host);

    protected override void OnEnable()
    {
        if (_started) return;
        _started = true;
        _host = host;
        Log.Warning("CONSENT START");
        var parameters = new ConsentRequestParameters(TagForUnderAgeOfConsent: false);
        Sdks_.Consent.Update(parameters, error => OnMain(() => OnConsentInfoUpdated(error)));
    }

    private void OnMain(Action work) => _host.MainThread.Post(() => { if (this != null) work(); });

    public void OnConsentInfoUpdated(FormError error)
    {
        if (error != null)
        {
            Log.Error(error.ToString());
            if (!Sdks_.IsEditor) onConsentOk.Invoke();
            return;
        }
        if (Sdks_.Consent.IsConsentFormAvailable) LoadConsentForm();
    }

    public void LoadConsentForm()
    {
        Sdks_.Consent.LoadConsentForm((form, error) => OnMain(() => OnFormLoaded(form, error)));
    }

    private void OnFormLoaded(IConsentForm form, FormError error)
    {
        if (error != null) { Log.Error(error.ToString()); return; }
        _consentForm = form;
        if (Sdks_.Consent.ConsentStatus == ConsentStatus.Required) form.Show(e => OnMain(() => OnShowForm(e)));
        else onConsentOk.Invoke();
    }

    public void OnShowForm(FormError error)
    {
        if (error != null) Log.Error(error.ToString());
    }
}
