using Tarvo.Core.Engine;

namespace Tarvo.Sdk.Firebase;

/// <summary>
/// The crash-reporting service's app handle. The dependency check makes sure the report folder in the
/// user's data folder can be written; once the default app exists, crash reporting collects.
/// </summary>
public sealed class FirebaseApp
{
    public const string DefaultName = "[DEFAULT]";

    private static readonly object s_gate = new();
    private static FirebaseApp? s_default;

    private FirebaseApp(string name) { Name = name; }

    public string Name { get; }

    /// <summary>The default app, made on first read; crash reporting starts collecting then.</summary>
    public static FirebaseApp DefaultInstance
    {
        get
        {
            lock (s_gate)
            {
                if (s_default is null)
                {
                    s_default = new FirebaseApp(DefaultName);
                    CrashReporter.StartCollecting();
                }
                return s_default;
            }
        }
    }

    /// <summary>
    /// Checks on a worker thread that the services can run. Called from an engine callback, it also
    /// watches that engine's log, so errors the engine catches in callbacks are reported once collecting.
    /// </summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        if (GameEngine.Current is { } engine)
        {
            CrashReporter.Watch(engine.Log);
            engine.Log.Info("[Firebase] Checking dependencies.");
        }
        return Task.Run(CrashReporter.CheckReportFolder);
    }

    /// <summary>Back to the state of a fresh run: no default app, nothing collected.</summary>
    internal static void ResetForTests()
    {
        lock (s_gate) s_default = null;
        CrashReporter.StopCollecting();
    }

    public override string ToString() => $"FirebaseApp {Name}";
}
