/*
 * Drives CrashlyticsStartup.Init with a scripted or default dependency check, then looks at the
 * app handed out, the log lines and the crash files under CrashReports. A ServiceScope has to come
 * first, because its constructor resets the static startup state and makes the engine current; a
 * CheckDependencies delegate is assigned after it and before Init. Setup finishes asynchronously,
 * so tests that need it complete poll through WaitForSetup before raising a fault. Faults come
 * from components that throw during a tick, or from direct calls to CrashReporter.Write.
 */
using Orrin.ProjectSetup.PackageStartup;
using Tarvo.Core.Diagnostics;
using Tarvo.Core.Engine;
using Tarvo.Runtime.Tests.Support;
using Tarvo.Sdk.Firebase;

namespace Tarvo.Runtime.Tests.PackageStartup;

public sealed class CrashlyticsStartupTests
{
    private sealed class ThrowsEveryFrame : Component
    {
        public string Message { get; set; } = "boom";

        protected override void OnFrame() => throw new InvalidOperationException(Message);
    }

    /// <summary>
    /// Polls every millisecond for up to ten seconds without ticking the engine, so setup has to
    /// finish with no frames running. The app is whatever the last poll handed out, also when the
    /// wait gives up.
    /// </summary>
    private static bool WaitForSetup(out FirebaseApp? app)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!CrashlyticsStartup.TryGetAppIfSetupComplete(out app))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    [Fact]
    public void The_result_finished_on_a_worker_is_seen_on_the_main_thread_with_the_app_and_the_fatal_flag()
    {
        using var scope = new ServiceScope();
        // Continuations are queued instead of running inside SetResult, so joining the worker
        // below doesn't prove that setup has finished; the test still has to poll.
        var check = new TaskCompletionSource<DependencyStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
        CrashlyticsStartup.CheckDependencies = () => check.Task;
        new CrashlyticsStartup().Init(reportUncaughtExceptionsAsFatal: true);

        Assert.False(CrashlyticsStartup.TryGetAppIfSetupComplete(out FirebaseApp? before));
        Assert.Null(before);

        var worker = new Thread(() => check.SetResult(DependencyStatus.Available));
        worker.Start();
        worker.Join();
        Assert.True(WaitForSetup(out FirebaseApp? app));
        Assert.Same(FirebaseApp.DefaultInstance, app);
        Assert.True(Crashlytics.ReportUncaughtExceptionsAsFatal);
        Assert.True(Crashlytics.IsCollecting);
    }

    [Fact]
    public void An_unavailable_status_logs_one_error_naming_it_and_a_failed_check_logs_nothing()
    {
        using var scope = new ServiceScope();
        CrashlyticsStartup.CheckDependencies = () => Task.FromResult(DependencyStatus.UnavailablePermission);
        new CrashlyticsStartup().Init(true);
        CrashlyticsStartup.CheckDependencies = () => Task.FromException<DependencyStatus>(new IOException("disk gone"));
        new CrashlyticsStartup().Init(true);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!scope.Log.Messages(LogLevel.Error).Any() && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(1);
        // The wait above ends at the first error. This pause gives an unwanted second one, from
        // the failed check, time to arrive before the exact comparison.
        Thread.Sleep(50);
        Assert.Equal(["Could not resolve all Firebase dependencies: UnavailablePermission"], scope.Log.Messages(LogLevel.Error));
        Assert.False(CrashlyticsStartup.TryGetAppIfSetupComplete(out FirebaseApp? app));
        Assert.Null(app);
        Assert.False(Crashlytics.IsCollecting);
    }

    [Fact]
    public void Once_set_up_an_error_in_a_component_callback_writes_a_masked_report_into_the_data_folder()
    {
        using var scope = new ServiceScope();
        const string secret = "sEcr3tKey-991";
        // Registered before the fault, so that the mask can replace it in both the report and the
        // log when the message is written.
        SecretText.Register(secret);
        new CrashlyticsStartup().Init(reportUncaughtExceptionsAsFatal: true);
        Assert.Contains("[Firebase] Checking dependencies.", scope.Lines);
        Assert.True(WaitForSetup(out _));

        SceneObject obj = scope.Engine.CreateObject("Faulty");
        obj.AddComponent<ThrowsEveryFrame>().Message = "token " + secret + " rejected";
        scope.Engine.Tick(1f / 60f);

        string report = Assert.Single(Directory.GetFiles(Path.Combine(scope.Folder, "CrashReports"), "crash-*.txt"));
        string text = File.ReadAllText(report);
        Assert.Contains("Fatal: True", text, StringComparison.Ordinal);
        Assert.Contains("Origin: engine callback", text, StringComparison.Ordinal);
        Assert.Contains("Context: Faulty (ThrowsEveryFrame)", text, StringComparison.Ordinal);
        Assert.Contains("System.InvalidOperationException: token " + SecretText.Masked + " rejected", text, StringComparison.Ordinal);
        Assert.DoesNotContain(secret, text, StringComparison.Ordinal);
        Assert.DoesNotContain(scope.Lines, l => l.Contains(secret, StringComparison.Ordinal));
        Assert.Contains(scope.Lines, l => l.StartsWith("[Crashlytics] Crash report written to crash-", StringComparison.Ordinal));
    }

    private sealed class ThrowsWithTheFrame : Component
    {
        private int _frame;

        /// <summary>
        /// The counter rises as the message is built: frame 1 failed, frame 2 failed and so on.
        /// Type and throw site stay the same, so only the text differs between faults.
        /// </summary>
        protected override void OnFrame() => throw new InvalidOperationException($"frame {++_frame} failed");
    }

    [Fact]
    public void A_fault_repeating_with_a_different_message_each_frame_is_reported_once()
    {
        using var scope = new ServiceScope();
        new CrashlyticsStartup().Init(reportUncaughtExceptionsAsFatal: false);
        Assert.True(WaitForSetup(out _));
        scope.Engine.CreateObject("Faulty").AddComponent<ThrowsWithTheFrame>();

        for (int i = 0; i < 60; i++) scope.Engine.Tick(1f / 60f);

        string report = Assert.Single(Directory.GetFiles(Path.Combine(scope.Folder, "CrashReports"), "crash-*.txt"));
        Assert.Contains("frame 1 failed", File.ReadAllText(report), StringComparison.Ordinal);
    }

    [Fact]
    public void Reports_are_capped_per_run_and_the_folder_keeps_only_the_newest()
    {
        using var scope = new ServiceScope();
        new CrashlyticsStartup().Init(reportUncaughtExceptionsAsFatal: false);
        Assert.True(WaitForSetup(out _));
        // Nothing here creates the folder, and WriteAllText would throw without it, so setup must
        // have made it by now.
        string folder = Path.Combine(scope.Folder, "CrashReports");
        for (int i = 0; i < 150; i++)
        {
            string old = Path.Combine(folder, $"crash-20200101-000000-000-1-{i}.txt");
            File.WriteAllText(old, "old");
            // Write times run a minute apart, from 00:00 for file 0 to 02:29 for file 149, all
            // older than the reports written below.
            File.SetLastWriteTimeUtc(old, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(i));
        }

        // Faults of as many kinds as there are causes in the chain.
        var written = new List<string?>();
        for (int kinds = 1; kinds <= CrashReporter.MaxPerRun + 10; kinds++)
        {
            // One exception plus kinds - 1 wrappers: kinds = 3 gives wrapped, wrapped, innermost.
            // Each chain has its own length, so the faults don't count as repeats and the last ten
            // meet the cap.
            Exception e = new InvalidOperationException("innermost");
            for (int depth = 1; depth < kinds; depth++) e = new InvalidOperationException("wrapped", e);
            written.Add(CrashReporter.Write(e, "test", null));
        }

        Assert.Equal(CrashReporter.MaxPerRun, written.Count(p => p is not null));
        string[] kept = Directory.GetFiles(folder, "crash-*.txt");
        Assert.Equal(CrashReporter.MaxKept, kept.Length);
        // Can hold only while MaxPerRun is no greater than MaxKept; otherwise pruning would have
        // to remove some of this run's reports.
        Assert.All(written.Where(p => p is not null), p => Assert.Contains(p!, kept));
    }

    [Fact]
    public void Before_setup_completes_a_callback_error_is_only_logged()
    {
        using var scope = new ServiceScope();
        // This task is never completed, so setup stays pending for the whole test.
        CrashlyticsStartup.CheckDependencies = () => new TaskCompletionSource<DependencyStatus>().Task;
        new CrashlyticsStartup().Init(true);
        scope.Engine.CreateObject("Faulty").AddComponent<ThrowsEveryFrame>();
        scope.Engine.Tick(1f / 60f);
        Assert.Single(scope.Log.Messages(LogLevel.Error));
        Assert.False(Directory.Exists(Path.Combine(scope.Folder, "CrashReports")) && Directory.EnumerateFiles(Path.Combine(scope.Folder, "CrashReports")).Any());
    }
}
