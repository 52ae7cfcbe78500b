using System.Globalization;
using Tarvo.Core.Diagnostics;
using Tarvo.Core.Engine;
using Tarvo.Core.Storage;

namespace Tarvo.Sdk.Attribution;

/// <summary>
/// The attribution service's stand-in. Its entry points keep the service's own names, because the
/// game reaches them by name at run time. A start is recorded in Attribution/starts.log in the
/// user's data folder, and the device identifier is kept in Attribution/adid.txt there, so it stays
/// the same from run to run.
/// </summary>
public static class Adjust
{
    private const string FOLDER = "Attribution";
    private static readonly object s_gate = new();
    private static string? s_adid;

    /// <summary>Starts the service with the configuration; a second start records a second start.</summary>
#pragma warning disable IDE1006 // the service's names are looked up as they are
    public static void start(AdjustConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (string.IsNullOrWhiteSpace(config.AppToken)) throw new ArgumentException("The attribution configuration has no app token.", nameof(config));
        if (!Enum.IsDefined(config.Environment)) throw new ArgumentException($"Unknown attribution environment {(int)config.Environment}.", nameof(config));
        SecretText.Register(config.AppToken);
        lock (s_gate)
        {
            try
            {
                string folder = SdkDataFolder.For(FOLDER);
                string adid = LoadOrCreateAdid(Path.Combine(folder, "adid.txt"));
                string line = string.Create(CultureInfo.InvariantCulture,
                    $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} start environment={config.Environment} appToken={SecretText.Masked}{System.Environment.NewLine}");
                AppendFile.AppendText(Path.Combine(folder, "starts.log"), line);
                s_adid = adid;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A data folder that cannot be written must not stop the game or the other services.
                s_adid ??= Guid.NewGuid().ToString("N");
                GameEngine.Current?.Log.Warning($"[Adjust] The data folder cannot be written ({SdkDataFolder.WhyNot(e)}); the device identifier lasts this run only.");
            }
        }
        GameEngine.Current?.Log.Info($"[Adjust] Started in the {config.Environment} environment.");
    }

    /// <summary>The device identifier once the service has started in this run; nothing before.</summary>
    public static string? getAdid()
    {
        lock (s_gate) return s_adid;
    }
#pragma warning restore IDE1006

    private static string LoadOrCreateAdid(string path)
    {
        if (File.Exists(path))
        {
            string stored;
            try { stored = BoundedFile.ReadAllText(path, 1024, "identifier files").Trim(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { stored = string.Empty; }
            if (stored.Length == 32 && stored.All(char.IsAsciiHexDigitLower)) return stored;
        }
        string fresh = Guid.NewGuid().ToString("N");
        AtomicFile.WriteText(path, fresh);
        return fresh;
    }
}
