using Orrin.ProjectSetup.PackageStartup;
using Tarvo.Core.Diagnostics;
using Tarvo.Core.Engine;
using Tarvo.Sdk;
using Tarvo.Sdk.Firebase;

namespace Tarvo.Runtime.Tests.Support;

/// <summary>
/// One test's services: an engine with a log kept in memory, the stand-ins' files in a scratch data
/// folder, and the shared crash-reporting state back at the start of a run.
/// </summary>
internal sealed class ServiceScope : IDisposable
{
    public ServiceScope()
    {
        Folder = Directory.CreateTempSubdirectory("tarvo-services-").FullName;
        SdkDataFolder.Root = Folder;
        FirebaseApp.ResetForTests();
        CrashlyticsStartup.ResetForTests();
        Crashlytics.ReportUncaughtExceptionsAsFatal = false;
        Engine = new GameEngine();
        Log = new MemoryLogSink();
        Engine.Log.AddSink(Log);
        _current = Engine.MakeCurrent();
    }

    private readonly GameEngine.CurrentScope _current;

    public string Folder { get; }
    public GameEngine Engine { get; }
    public MemoryLogSink Log { get; }

    public string[] Lines => Log.Entries.Select(e => e.Message).ToArray();

    public string File(string service, string name) => Path.Combine(Folder, service, name);

    /// <summary>Ticks until the condition holds; the services answer on later frames or other threads.</summary>
    public void TickUntil(Func<bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("Timed out waiting for " + what);
            Engine.Tick(1f / 60f);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        _current.Dispose();
        FirebaseApp.ResetForTests();
        CrashlyticsStartup.ResetForTests();
        SdkDataFolder.Root = string.Empty;
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
