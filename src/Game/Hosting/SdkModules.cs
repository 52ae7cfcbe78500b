using System.Reflection;
using Tarvo.Core.Diagnostics;

namespace Tarvo.Game.Hosting;

/// <summary>
/// Loads the service SDK assemblies that the project-setup package reaches only by name, so they are
/// among the application's loaded assemblies before the first scene starts its launcher.
/// </summary>
public static class SdkModules
{
    /// <summary>Assembly names, fixed here; nothing from outside chooses what is loaded.</summary>
    public static readonly string[] ByName = ["Tarvo.Sdk.Attribution"];

    public static void Load(Log log)
    {
        foreach (string name in ByName)
        {
            try
            {
                Assembly.Load(new AssemblyName(name));
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                log.Warning($"The SDK module {name} could not be loaded ({e.Message}); its service will not start.");
            }
        }
    }
}
