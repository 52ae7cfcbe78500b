namespace Tarvo.Sdk.Firebase;

/// <summary>The crash-reporting switches game code sets.</summary>
public static class Crashlytics
{
    private static volatile bool s_reportUncaughtExceptionsAsFatal;

    /// <summary>Whether an uncaught exception (also one the engine caught in a callback) is reported as fatal.</summary>
    public static bool ReportUncaughtExceptionsAsFatal
    {
        get => s_reportUncaughtExceptionsAsFatal;
        set => s_reportUncaughtExceptionsAsFatal = value;
    }

    /// <summary>Whether reports are being written (the default app exists).</summary>
    public static bool IsCollecting => CrashReporter.IsCollecting;
}
