using System.Reflection;
using Tarvo.Core.Content;

namespace Tarvo.Game.Hosting;

/// <summary>
/// Makes the classes content files name findable: the game's own assemblies, which sit beside the
/// program. The engine knows nothing of the layers above it; the host tells it.
/// </summary>
public static class ContentAssemblies
{
    private static readonly string[] s_patterns = ["Tarvo*.dll", "Orrin*.dll"];

    public static void Register()
    {
        Assembly host = typeof(ContentAssemblies).Assembly;
        ContentTypes.Register(host);
        ContentTypes.Register(typeof(Tarvo.Utility.DebugUtility).Assembly);
        ContentTypes.Register(typeof(Controller.Input.InputSource).Assembly);
        string? folder = Path.GetDirectoryName(host.Location);
        if (string.IsNullOrEmpty(folder)) return;
        foreach (string file in s_patterns.SelectMany(p => Directory.EnumerateFiles(folder, p)).Order(StringComparer.Ordinal))
        {
            try { ContentTypes.Register(Assembly.LoadFrom(file)); }
            catch (BadImageFormatException) { }
            catch (FileLoadException) { }
        }
    }
}
