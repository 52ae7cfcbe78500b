/*
 * Checks DeltaDnaStartup through the DDNA singleton and the files it writes in the scope's data
 * folder. Init only asks whether consent is required; the answer comes with an engine tick, which
 * hands consent over if needed and then starts the service. Tests therefore tick once between Init
 * and their checks.
 */
using System.Text.Json;
using Orrin.ProjectSetup.PackageStartup;
using Tarvo.Core.Diagnostics;
using Tarvo.Runtime.Tests.Support;
using Tarvo.Sdk.DeltaDna;

namespace Tarvo.Runtime.Tests.PackageStartup;

public sealed class DeltaDnaStartupTests
{
    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    public void The_answer_arrives_on_a_later_frame_and_consent_is_handed_over_only_when_required(bool required, bool dataUse, bool dataExport)
    {
        using var scope = new ServiceScope();
        DDNA sdk = DDNA.Instance;
        // Decides the answer to the consent question, so it is set before Init asks.
        sdk.Settings.PiplConsentRequired = required;
        new DeltaDnaStartup().Init(dataUse, dataExport);
        Assert.False(sdk.HasStarted);

        scope.Engine.Tick(1f / 60f);
        Assert.True(sdk.HasStarted);
        Assert.Equal(1, sdk.StartCount);
        string consentFile = scope.File(DDNA.FOLDER, DDNA.ConsentFile);
        if (required)
        {
            Assert.Equal((dataUse, dataExport), sdk.PiplConsent);
            using JsonDocument consent = JsonDocument.Parse(File.ReadAllText(consentFile));
            Assert.Equal(dataUse, consent.RootElement.GetProperty("dataUse").GetBoolean());
            Assert.Equal(dataExport, consent.RootElement.GetProperty("dataExport").GetBoolean());
        }
        else
        {
            Assert.Null(sdk.PiplConsent);
            Assert.False(File.Exists(consentFile));
        }
    }

    [Fact]
    public void Events_reach_the_local_file_only_after_the_start()
    {
        using var scope = new ServiceScope();
        DDNA sdk = DDNA.Instance;
        string events = scope.File(DDNA.FOLDER, DDNA.EventsFile);
        // Too early: the event is dropped with a warning, not queued for later.
        sdk.RecordEvent("levelUp");
        Assert.False(File.Exists(events));
        Assert.Contains("[DDNA] Event 'levelUp' dropped: the service has not started.", scope.Log.Messages(LogLevel.Warning));

        new DeltaDnaStartup().Init(false, false);
        scope.Engine.Tick(1f / 60f);
        sdk.RecordEvent("levelUp", new Dictionary<string, object?> { ["height"] = 12 });
        string[] lines = File.ReadAllLines(events);
        // The start itself writes gameStarted. Had the early levelUp been queued, there would be
        // three lines.
        Assert.Equal(["gameStarted", "levelUp"], lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("eventName").GetString()));
        Assert.Same(sdk, DDNA.Instance);
        // The singleton's object lives in the persistent scene, not in one that is loaded and
        // unloaded.
        Assert.Same(scope.Engine.PersistentScene, sdk.Object.Scene);
    }
}
