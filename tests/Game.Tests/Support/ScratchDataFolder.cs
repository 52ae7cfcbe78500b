using System.Runtime.CompilerServices;

namespace Tarvo.Game.Tests.Support;

internal static class ScratchDataFolder
{
    /// <summary>Sessions started in this process (their services write files too) use the scratch folder, not the user's own.</summary>
    [ModuleInitializer]
    internal static void Use()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("TARVO_DATA_DIR")))
            Environment.SetEnvironmentVariable("TARVO_DATA_DIR", GameProcess.ScratchDataFolder);
    }
}
