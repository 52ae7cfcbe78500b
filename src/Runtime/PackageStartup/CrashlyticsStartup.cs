using Tarvo.Core.Diagnostics;
using Tarvo.Core.Engine;
using Tarvo.Sdk.Firebase;

namespace Orrin.ProjectSetup.PackageStartup;

/// <summary>
/// Starts crash reporting once the dependency check says the services can run, and publishes the app
/// handle. The check finishes on a worker thread; <see cref="_setupComplete"/> is written last with
/// release ordering and read first with acquire ordering, so a reader that sees it set also sees the app.
/// </summary>
public class CrashlyticsStartup
{
    private const string DEPENDENCY_ERROR = "Could not resolve all Firebase dependencies: {0}";

    private static FirebaseApp? _app;
    private static bool _setupComplete;

    /// <summary>The dependency check; tests give it a task they complete themselves.</summary>
    internal static Func<Task<DependencyStatus>> CheckDependencies { get; set; } = FirebaseApp.CheckAndFixDependenciesAsync;

    internal void Init(bool reportUncaughtExceptionsAsFatal)
    {
        var continuation = new SetupContinuation(reportUncaughtExceptionsAsFatal, GameEngine.Current?.Log);
        CheckDependencies().ContinueWith(continuation.Run);
    }

    /// <summary>True with the default app once setup has completed; false with no app before.</summary>
    public static bool TryGetAppIfSetupComplete(out FirebaseApp? app)
    {
        bool complete = Volatile.Read(ref _setupComplete);
        app = complete ? _app : null;
        return complete;
    }

    /// <summary>Back to a fresh run: setup incomplete, no app.</summary>
    internal static void ResetForTests()
    {
        Volatile.Write(ref _setupComplete, false);
        _app = null;
        CheckDependencies = FirebaseApp.CheckAndFixDependenciesAsync;
    }

    /// <summary>Carries one call's fatal flag (and the log of the engine that asked) until the check has finished.</summary>
    private sealed class SetupContinuation(bool reportUncaughtExceptionsAsFatal, Log? log)
    {
        public void Run(Task<DependencyStatus> task)
        {
            // A check that failed outright raises here, and setup stays incomplete.
            DependencyStatus status = task.Result;
            if (status != DependencyStatus.Available)
            {
                string message = Log.Format(DEPENDENCY_ERROR, status);
                if (log is not null) log.Error(message);
                else Console.Error.WriteLine(message);
                return;
            }
            _app = FirebaseApp.DefaultInstance;
            Crashlytics.ReportUncaughtExceptionsAsFatal = reportUncaughtExceptionsAsFatal;
            Volatile.Write(ref _setupComplete, true);
        }
    }
}
