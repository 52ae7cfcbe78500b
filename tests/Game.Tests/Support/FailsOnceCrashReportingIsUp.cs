using Orrin.ProjectSetup.ConfigAssets;
using Orrin.ProjectSetup.PackageStartup;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;

namespace Tarvo.Game.Tests.Support;

/// <summary>
/// A scene component for start-up runs: it waits (a little each frame) until crash reporting is set up,
/// then throws once from its frame callback, naming the configured app token in the message.
/// </summary>
public sealed class FailsOnceCrashReportingIsUp : Component
{
    [DesignerField]
    private StoredAdjustConfig? _config;

    private bool _thrown;

    public FailsOnceCrashReportingIsUp()
    {
        _config = null;
    }

    protected override void OnFrame()
    {
        if (_thrown) return;
        if (!CrashlyticsStartup.TryGetAppIfSetupComplete(out _))
        {
            // The setup finishes on a worker; give it time without ending the run first.
            Thread.Sleep(5);
            return;
        }
        _thrown = true;
        throw new InvalidOperationException($"The ledge sensor rejected token {_config?.AppToken}");
    }
}
