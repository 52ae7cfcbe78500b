/*
 * Checks the order, arguments and failures with which LaunchAllExternalTools starts attribution,
 * crash reporting and analytics. Place builds a launcher with its private fields filled in, and a
 * test then either lets the engine start it or calls a launch method. Starts reduces the log to
 * three marker lines, so an expected array states both which services began and in what order.
 * Crash reporting and analytics complete later, so tests that need their results tick the engine
 * first.
 */
using System.Reflection;
using Orrin.ProjectSetup.ConfigAssets;
using Orrin.ProjectSetup.PackageStartup;
using Orrin.ProjectSetup.Utility;
using Tarvo.Core.Diagnostics;
using Tarvo.Core.Engine;
using Tarvo.Runtime.Tests.Support;
using Tarvo.Sdk.DeltaDna;
using Tarvo.Sdk.Firebase;

namespace Tarvo.Runtime.Tests.PackageStartup;

public sealed class LaunchAllExternalToolsTests
{
    /// <summary>
    /// These three must match the logged lines word for word; Starts compares whole lines.
    /// </summary>
    private const string AttributionStarted = "[Adjust] Started in the Production environment.";
    private const string CrashCheckRequested = "[Firebase] Checking dependencies.";
    private const string ConsentAsked = "[DDNA] Asked whether PIPL consent is required.";
    private const string Token = "apptokenXy12";

    /// <summary>
    /// Creates the launcher suspended, fills its fields and only then commits it, so it never wakes
    /// with half its settings. A null configuration is allowed and is itself a test case.
    /// </summary>
    private static LaunchAllExternalTools Place(ServiceScope scope, StoredAdjustConfig? adjust, bool launchOnStart = false, StoredMaxSdkConfig? max = null)
    {
        SceneObject obj = scope.Engine.CreateObject("Services", null, null, suspended: true);
        var launcher = (LaunchAllExternalTools)scope.Engine.AddComponentSuspended(obj, typeof(LaunchAllExternalTools), enabled: true);
        Set(launcher, "launchOnStart", launchOnStart);
        Set(launcher, "adjustConfig", adjust);
        Set(launcher, "maxConfig", max);
        scope.Engine.CommitSuspended([obj]);
        return launcher;
    }

    /// <summary>
    /// Reaches a private field by its name as a string. GetField gives null for an unknown name, so
    /// renaming a field in the launcher breaks these tests at run time, not when they are compiled.
    /// </summary>
    private static void Set(object target, string field, object? value) =>
        target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(target, value);

    private static object? Get(object target, string field) =>
        target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(target);

    /// <summary>
    /// Keeps log order and repeats, so a service started twice appears twice.
    /// </summary>
    private static string[] Starts(ServiceScope scope) =>
        scope.Lines.Where(l => l is AttributionStarted or CrashCheckRequested or ConsentAsked).ToArray();

    [Fact]
    public void Launch_on_start_starts_attribution_crash_reporting_and_analytics_in_order_with_the_automatic_answers()
    {
        using var scope = new ServiceScope();
        DDNA.Instance.Settings.PiplConsentRequired = true;
        LaunchAllExternalTools launcher = Place(scope, StoredAdjustConfig.CreateNew(Token), launchOnStart: true);
        Assert.Same(scope.Engine.PersistentScene, launcher.Object.Scene);
        // Committing the launcher does not launch anything yet; that happens in its Start, on a
        // later tick.
        Assert.Empty(Starts(scope));

        // The two services finish independently, one on an engine tick and one on a background
        // check, so both are awaited.
        scope.TickUntil(() => DDNA.Instance.HasStarted && CrashlyticsStartup.TryGetAppIfSetupComplete(out _), "the services");
        Assert.Equal([AttributionStarted, CrashCheckRequested, ConsentAsked], Starts(scope));
        // The automatic launch refuses both data use and data export, and reports uncaught
        // exceptions as fatal.
        Assert.Equal((false, false), DDNA.Instance.PiplConsent);
        Assert.True(Crashlytics.ReportUncaughtExceptionsAsFatal);
        Assert.DoesNotContain(scope.Lines, l => l.Contains(Token, StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_attribution_start_ends_the_launch_before_crash_reporting_and_analytics()
    {
        using var scope = new ServiceScope();
        // The SDK refuses an empty token.
        LaunchAllExternalTools launcher = Place(scope, StoredAdjustConfig.CreateNew(string.Empty));
        // Attribution goes first, so its exception leaves the other two without a marker. Called
        // directly, the launch passes the exception to the caller.
        Assert.Throws<ArgumentException>(() => launcher.LaunchInitial(true, true, true));
        Assert.Empty(Starts(scope));

        // Launched on start, the engine logs the failure and the game goes on.
        LaunchAllExternalTools onStart = Place(scope, StoredAdjustConfig.CreateNew(string.Empty), launchOnStart: true);
        // Here the exception must not come out of RunFrames; it is expected in the log instead.
        scope.Engine.RunFrames(3, 1f / 60f);
        Assert.Contains(scope.Log.Messages(LogLevel.Error), m => m.StartsWith("LaunchAllExternalTools.Start on 'Services' failed: System.ArgumentException", StringComparison.Ordinal));
        Assert.Empty(Starts(scope));
        Assert.False(onStart.IsDestroyed);
    }

    [Fact]
    public void Without_an_attribution_configuration_nothing_starts()
    {
        using var scope = new ServiceScope();
        LaunchAllExternalTools launcher = Place(scope, null);
        // The missing configuration is noticed before any service begins, so crash reporting and
        // analytics do not run either.
        Assert.Throws<InvalidOperationException>(() => launcher.LaunchInitial(false, false, true));
        Assert.Empty(Starts(scope));
    }

    [Fact]
    public void Auto_start_skips_attribution_and_every_call_starts_the_rest_again()
    {
        using var scope = new ServiceScope();
        StoredAdjustConfig config = StoredAdjustConfig.CreateNew(Token);
        // With auto-start on, the launcher leaves attribution alone, which is why its marker is
        // missing from the expected list below.
        config.UpdateDetails(Token, autoStart: true);
        LaunchAllExternalTools launcher = Place(scope, config);
        scope.Engine.RunFrames(2, 1f / 60f);
        // Place leaves launchOnStart off unless told otherwise, so frames alone start nothing.
        Assert.Empty(Starts(scope));

        launcher.LaunchInitial(false, false, true);
        launcher.LaunchInitial(false, false, true);
        scope.Engine.RunFrames(2, 1f / 60f);
        // Both calls were made before a tick, and the second neither waits for the first nor is
        // ignored.
        Assert.Equal([CrashCheckRequested, ConsentAsked, CrashCheckRequested, ConsentAsked], Starts(scope));
        // Counts starts that were completed, which needs the frames run above.
        Assert.Equal(2, DDNA.Instance.StartCount);
    }

    [Fact]
    public void The_slow_launch_passes_consent_export_and_fatal_on_and_never_calls_its_callback()
    {
        using var scope = new ServiceScope();
        DDNA.Instance.Settings.PiplConsentRequired = true;
        // Set to the opposite of what is expected, so the false found at the end shows that the
        // launch really wrote it.
        Crashlytics.ReportUncaughtExceptionsAsFatal = true;
        LaunchAllExternalTools launcher = Place(scope, StoredAdjustConfig.CreateNew(Token));
        bool called = false;
        // The two consent answers differ, so swapping data use and data export on the way would be
        // noticed.
        launcher.SlowAutomaticLaunch(true, false, () => called = true, LaunchEnvironment.Production, false);

        scope.TickUntil(() => DDNA.Instance.HasStarted && CrashlyticsStartup.TryGetAppIfSetupComplete(out _), "the services");
        Assert.Equal([AttributionStarted, CrashCheckRequested, ConsentAsked], Starts(scope));
        Assert.Equal((true, false), DDNA.Instance.PiplConsent);
        Assert.False(Crashlytics.ReportUncaughtExceptionsAsFatal);
        Assert.False(called);
    }

    [Fact]
    public void A_launch_called_while_another_engine_is_current_starts_the_services_of_the_launchers_own_engine()
    {
        using var scope = new ServiceScope();
        DDNA.Instance.Settings.PiplConsentRequired = false;
        LaunchAllExternalTools launcher = Place(scope, StoredAdjustConfig.CreateNew(Token));

        var elsewhere = new GameEngine();
        var elsewhereLog = new MemoryLogSink();
        elsewhere.Log.AddSink(elsewhereLog);
        // The other engine is current only during this call. The launcher has to go by the engine
        // that owns it, not by the current one.
        using (elsewhere.MakeCurrent()) launcher.LaunchInitial(false, false, true);

        scope.TickUntil(() => DDNA.Instance.HasStarted && CrashlyticsStartup.TryGetAppIfSetupComplete(out _), "the services");
        Assert.Equal([AttributionStarted, CrashCheckRequested, ConsentAsked], Starts(scope));
        Assert.Empty(elsewhereLog.Entries);
        // A DDNA instance looked up through the current engine would have been created here.
        Assert.Null(elsewhere.FindFirstObjectOfType<DDNA>());
    }

    [Fact]
    public void Set_configs_replaces_only_what_is_given()
    {
        using var scope = new ServiceScope();
        StoredAdjustConfig adjust = StoredAdjustConfig.CreateNew(Token);
        StoredMaxSdkConfig max = StoredMaxSdkConfig.CreateNew("maxkey-0000-1111");
        LaunchAllExternalTools launcher = Place(scope, adjust, max: max);

        StoredMaxSdkConfig newMax = StoredMaxSdkConfig.CreateNew("maxkey-2222-3333");
        // Null means that the stored configuration stays. The second call below repeats this the
        // other way round and also shows that newMax survives.
        launcher.SetConfigs(null, newMax);
        Assert.Same(adjust, Get(launcher, "adjustConfig"));
        Assert.Same(newMax, Get(launcher, "maxConfig"));

        StoredAdjustConfig newAdjust = StoredAdjustConfig.CreateNew("othertoken99");
        launcher.SetConfigs(newAdjust, null);
        Assert.Same(newAdjust, Get(launcher, "adjustConfig"));
        Assert.Same(newMax, Get(launcher, "maxConfig"));
    }

    [Fact]
    public void A_new_configuration_holds_the_token_without_auto_start_and_its_secrets_are_masked_in_the_log()
    {
        using var scope = new ServiceScope();
        StoredAdjustConfig config = StoredAdjustConfig.CreateNew("fresh-token-42");
        Assert.Equal("fresh-token-42", config.AppToken);
        Assert.False(config.AutoStart);
        StoredMaxSdkConfig max = StoredMaxSdkConfig.CreateNew("fresh-max-key-42");
        Assert.Equal("fresh-max-key-42", max.SdkKey);

        // The test itself never registers these strings for masking, so creating the
        // configurations has to do it.
        scope.Engine.Log.Info("token fresh-token-42 key fresh-max-key-42");
        Assert.Equal($"token {SecretText.Masked} key {SecretText.Masked}", scope.Lines.Last());
    }
}
