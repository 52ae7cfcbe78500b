using Tarvo.Sdk.DeltaDna;

namespace Orrin.ProjectSetup.PackageStartup;

/// <summary>Starts analytics, first handing over the player's consent answers when the SDK says PIPL consent is required.</summary>
public class DeltaDnaStartup
{
    internal void Init(bool collectAnalyticsDataConsent, bool exportCollectedDataOutsideChina)
    {
        var answer = new ConsentAnswer(collectAnalyticsDataConsent, exportCollectedDataOutsideChina);
        DDNA.Instance.IsPiplConsentRequired(answer.Receive);
    }

    /// <summary>Carries one call's two answers until the SDK says whether it needs them.</summary>
    private sealed class ConsentAnswer(bool collectAnalyticsDataConsent, bool exportCollectedDataOutsideChina)
    {
        public void Receive(bool isRequired)
        {
            if (isRequired) DDNA.Instance.SetPiplConsent(collectAnalyticsDataConsent, exportCollectedDataOutsideChina);
            DDNA.Instance.StartSDK();
        }
    }
}
