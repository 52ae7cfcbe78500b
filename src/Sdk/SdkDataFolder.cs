using Tarvo.Core.Diagnostics;

namespace Tarvo.Sdk;

/// <summary>Where the local service stand-ins keep their files: a folder per service in the user's data folder.</summary>
public static class SdkDataFolder
{
    private static string? s_root;

    /// <summary>The user's data folder unless set (tests point it at a scratch folder).</summary>
    public static string Root
    {
        get => s_root ?? UserDataPaths.Root;
        set => s_root = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>Why a service's file could not be written, for its one warning line.</summary>
    public static string WhyNot(Exception e) => e is UnauthorizedAccessException ? "permission denied" : PrintableText.Of(e.Message);

    /// <summary>The folder of one service, created when missing.</summary>
    public static string For(string service)
    {
        string folder = Path.Combine(Root, service);
        Directory.CreateDirectory(folder);
        return folder;
    }
}
