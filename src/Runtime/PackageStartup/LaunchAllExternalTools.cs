using Orrin.ProjectSetup.ConfigAssets;
using Orrin.ProjectSetup.Utility;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Events;

namespace Orrin.ProjectSetup.PackageStartup;

/// <summary>
/// Starts the external services in a fixed order: attribution (unless it starts by itself), crash
/// reporting, analytics. Lives for the rest of the run once created; launches by itself on start when
/// <see cref="launchOnStart"/> is set, or when game code calls <see cref="LaunchInitial"/>.
/// </summary>
public class LaunchAllExternalTools : Component
{
    [DesignerField]
    private bool launchOnStart;

    [DesignerField]
    private StoredAdjustConfig? adjustConfig;

    [DesignerField]
    private StoredMaxSdkConfig? maxConfig;

    [DesignerField]
    private CallbackList maxSdkCallback = new();

    private readonly AdjustStartup _adjust = new();
    private readonly CrashlyticsStartup _crashlytics = new();
    private readonly DeltaDnaStartup _deltaDna = new();

    public LaunchAllExternalTools()
    {
        launchOnStart = false;
    }

    protected override void OnCreated()
    {
        // The identifiers are masked in every log line and report from the first moment they are held.
        adjustConfig?.RegisterSecrets();
        maxConfig?.RegisterSecrets();
        Engine.KeepAlive(Object);
    }

    protected override void OnStart()
    {
        if (launchOnStart) LaunchInitial(false, false, true);
    }

    public void LaunchInitial(bool collectAnalyticsDataConsent, bool exportCollectedDataOutsideChina, bool reportUncaughtExceptionsAsFatal)
    {
        StoredAdjustConfig config = adjustConfig ?? throw new InvalidOperationException($"[{nameof(LaunchAllExternalTools)}] No attribution configuration is assigned; nothing was launched.");
        // The starters and the services reach the engine through the current one; game code may call
        // this outside a frame, so the services start (and log) in this launcher's engine, not whichever was current.
        using GameEngine.CurrentScope current = Engine.MakeCurrent();
        if (!config.AutoStart) _adjust.Init(config.AppToken);
        _crashlytics.Init(reportUncaughtExceptionsAsFatal);
        _deltaDna.Init(collectAnalyticsDataConsent, exportCollectedDataOutsideChina);
    }

    /// <summary>Launches as <see cref="LaunchInitial"/>; the callback and the environment are accepted for callers that pass them and not used.</summary>
    public void SlowAutomaticLaunch(bool collectAnalyticsDataConsent, bool exportCollectedDataOutsideChina, Action maxSdkInitializedCallback,
        LaunchEnvironment launchEnvironment, bool reportUncaughtExceptionsAsFatal) =>
        LaunchInitial(collectAnalyticsDataConsent, exportCollectedDataOutsideChina, reportUncaughtExceptionsAsFatal);

    /// <summary>Replaces each configuration that is given; a missing one leaves the stored reference as it was.</summary>
    public void SetConfigs(StoredAdjustConfig? adjustConfigFile, StoredMaxSdkConfig? maxConfigFile)
    {
        if (adjustConfigFile is not null)
        {
            adjustConfigFile.RegisterSecrets();
            adjustConfig = adjustConfigFile;
        }
        if (maxConfigFile is not null)
        {
            maxConfigFile.RegisterSecrets();
            maxConfig = maxConfigFile;
        }
    }
}
