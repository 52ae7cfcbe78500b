using Orrin.ProjectSetup.ConfigAssets;
using Orrin.ProjectSetup.PackageStartup;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;

namespace Tarvo.Game.Tests.Support;

/// <summary>
/// A scene component for start-up runs: once crash reporting is set up it throws on a thread of its
/// own, where nothing catches it, so the game ends the way a real crash ends it.
/// </summary>
public sealed class CrashesOnceCrashReportingIsUp : Component
{
    [DesignerField]
    private StoredAdjustConfig? _config;

    public CrashesOnceCrashReportingIsUp()
    {
        _config = null;
    }

    protected override void OnFrame()
    {
        if (!CrashlyticsStartup.TryGetAppIfSetupComplete(out _))
        {
            Thread.Sleep(5);
            return;
        }
        string token = _config?.AppToken ?? string.Empty;
        var crash = new Thread(() => throw new InvalidOperationException("The rope snapped at token " + token));
        crash.Start();
        crash.Join();
    }
}
