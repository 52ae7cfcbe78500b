using System.Reflection;
using System.Runtime.CompilerServices;

// The service stand-ins keep process-wide state, as the real SDKs do: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Tarvo.Runtime.Tests.Support;

internal static class ServiceTestSetup
{
    /// <summary>
    /// Loads the attribution SDK the way the game's host does, before anything touches the decoy
    /// assembly, so lookups over the whole application find the SDK's classes first.
    /// </summary>
    [ModuleInitializer]
    internal static void LoadSdkModules() => Assembly.Load(new AssemblyName("Tarvo.Sdk.Attribution"));
}
