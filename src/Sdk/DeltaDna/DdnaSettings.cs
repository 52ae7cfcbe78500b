using System.Text.Json;
using Tarvo.Core.Diagnostics;
using Tarvo.Core.Storage;

namespace Tarvo.Sdk.DeltaDna;

/// <summary>The analytics service's own stored settings.</summary>
public sealed class DdnaSettings
{
    /// <summary>Whether the player must answer the PIPL consent question before data is collected.</summary>
    public bool PiplConsentRequired { get; set; }

    private const long MaxBytes = 64 * 1024;

    /// <summary>The settings file's values, or the defaults (with a warning when the file is unreadable).</summary>
    public static DdnaSettings Load(string path, Log log)
    {
        var settings = new DdnaSettings();
        if (!File.Exists(path)) return settings;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(BoundedFile.ReadAllText(path, MaxBytes, "settings files"));
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("piplConsentRequired", out JsonElement required)
                && required.ValueKind is JsonValueKind.True or JsonValueKind.False)
                settings.PiplConsentRequired = required.GetBoolean();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Warning($"[DDNA] The settings file {path} cannot be used ({(e is JsonException ? e.Message : BoundedFile.Why(e))}); using the defaults.");
        }
        return settings;
    }
}
