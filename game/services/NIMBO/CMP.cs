using Flushline.Engine;
using Flushline.Engine.Sdk;

namespace NIMBO;

/// <summary>
/// The consent flow: asks the consent SDK for the consent requirement when first enabled, shows the form when
/// consent is required, and raises <see cref="onConsentOk"/> when the game may go on: without asking, or once the
/// player has answered the form (so a first run gets its ads as soon as the question is answered). It is raised
/// at most once per run.
/// </summary>
public class CMP : Component
{
    public IConsentForm _consentForm;
    /// <summary>Raised when the consent flow lets the game go on; its listeners are set in the scene.</summary>
    public EventList onConsentOk = new();

    private Host _host;
    private bool _started, _okRaised;

    private SdkSet Sdks_ => Sdks.For(_host ?? host);

    protected override void OnEnable()
    {
        if (_started) return;
        _started = true;
        _host = host;
        Log.Diagnostic("CONSENT START");
        var parameters = new ConsentRequestParameters(TagForUnderAgeOfConsent: false);
        Sdks_.Consent.Update(parameters, error => OnMain(() => OnConsentInfoUpdated(error)));
    }

    private void OnMain(Action work) => _host.MainThread.Post(() => { if (this != null) work(); });

    public void OnConsentInfoUpdated(FormError error)
    {
        if (error != null)
        {
            Log.Error(error.ToString());
            if (!Sdks_.IsEditor) RaiseOk();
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
        else RaiseOk();
    }

    /// <summary>
    /// The form was answered. Whatever the answer, the game goes on with its ads: the consent SDK has passed the
    /// answer to analytics and attribution, which record nothing for a player who declined. A form that failed is
    /// treated as a failed update: logged, and the built game goes on.
    /// </summary>
    public void OnShowForm(FormError error)
    {
        if (error != null)
        {
            Log.Error(error.ToString());
            if (Sdks_.IsEditor) return;
        }
        RaiseOk();
    }

    private void RaiseOk()
    {
        if (_okRaised) return;
        _okRaised = true;
        onConsentOk.Invoke();
    }
}
