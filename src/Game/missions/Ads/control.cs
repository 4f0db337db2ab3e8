/*
 * Runs the consent flow when the scene starts and then initializes the ad service. The steps are
 * nested callbacks: update the consent information, load the form, show it. Each outcome, failures
 * included, leads to a single InitializeAds call.
 */
using Platform;
using Platform.Services.Ads;

namespace Game.Missions.Ads;

// Scenes find this component by its own name.
#pragma warning disable CS8981

/// <summary>The consent step at scene start: the form when one is offered, then the ad network, whatever came of it.</summary>
public sealed class control : Behaviour
#pragma warning restore CS8981
{
    protected override void Start()
    {
        ConsentInformation.Update(new ConsentRequestParameters { TagForUnderAgeOfConsent = false }, error =>
        {
            if (error != null)
            {
                Log.Info("Consent update hatası: " + error.Message);
                InitializeAds();
                return;
            }
            // With no form to offer there is nothing to wait for, so the chain ends here.
            if (!ConsentInformation.IsConsentFormAvailable())
            {
                Log.Info("Form yok, reklam başlatılıyor.");
                InitializeAds();
                return;
            }
            ConsentForm.Load((form, loadError) =>
            {
                if (form == null)
                {
                    Log.Info("Form yüklenemedi: " + (loadError?.Message ?? ""));
                    InitializeAds();
                    return;
                }
                form.Show(showError =>
                {
                    // A failed show is only logged; initialization still follows.
                    if (showError != null) Log.Info("Form gösterilemedi: " + showError.Message);
                    Log.Info("Kullanıcı rızası gösterildi.");
                    InitializeAds();
                });
            });
        });
    }

    /// <summary>
    /// Passes null because nothing here waits for completion; components that load ads pass their
    /// own callback to Initialize.
    /// </summary>
    static void InitializeAds() => AdsService.Current.Initialize(null);
}
