using System.Text.Json;
using System.Text.Json.Serialization;
using Tarvo.Core.Content;
using Tarvo.Core.Diagnostics;
using Tarvo.Core.Storage;

namespace Tarvo.Game.Saves;

/// <summary>
/// One JSON file in the user's data folder. Writes go through the project's atomic write, so a
/// crash mid-write leaves the old file whole; before each write the file on disk, if it loads
/// cleanly, is copied beside it as the previous good file. A file that cannot be read or parsed is
/// reported once, moved aside, and replaced by the previous good file or, failing that, by defaults:
/// a bad file never stops the game.
/// </summary>
public sealed class SaveFile<T> where T : class
{
    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter() },
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>Far above any real settings or records file; what is larger is not ours.</summary>
    public const long MaxBytes = 16 * 1024 * 1024;

    private readonly Func<T> _defaults;
    private readonly Func<T, T> _sanitise;
    private readonly Log _log;
    private readonly Action<string, byte[]> _write;

    /// <param name="write">The atomic write; tests pass one that fails part-way.</param>
    public SaveFile(string path, string what, Func<T> defaults, Func<T, T> sanitise, Log log, Action<string, byte[]>? write = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
        What = what;
        _defaults = defaults;
        _sanitise = sanitise;
        _log = log;
        _write = write ?? SceneFile.WriteAtomically;
    }

    public string Path { get; }
    public string What { get; }
    public string BackupPath => SavePaths.BackupOf(Path);

    /// <summary>The stored value, the previous good copy when the file is damaged, or the defaults.</summary>
    public T Load()
    {
        if (!File.Exists(Path)) return TryRead(BackupPath, out T? fromBackup, out _) ? fromBackup : _defaults();
        if (TryRead(Path, out T? value, out string? reason)) return value;

        string corrupt = SavePaths.CorruptOf(Path);
        try { File.Move(Path, corrupt, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { corrupt = Path; }
        if (TryRead(BackupPath, out T? backup, out _))
        {
            _log.Warning($"The {What} file {Path} cannot be used ({reason}); kept as {corrupt}, the previous good copy is used.");
            return backup;
        }
        _log.Warning($"The {What} file {Path} cannot be used ({reason}); kept as {corrupt}, defaults are used.");
        return _defaults();
    }

    /// <summary>
    /// The stored value, the previous good copy or the defaults, leaving a damaged file where it is and
    /// saying nothing: for a look before the game proper starts, which loads and reports as usual.
    /// </summary>
    public T Peek() => TryRead(Path, out T? value, out _) || TryRead(BackupPath, out value, out _) ? value : _defaults();

    /// <summary>Writes the value; false (with one log line) when the folder cannot be written, the old file then stays as it was.</summary>
    public bool Save(T value)
    {
        try
        {
            byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(_sanitise(value), Options);
            string? folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (File.Exists(Path) && TryRead(Path, out _, out _)) _write(BackupPath, BoundedFile.ReadAllBytes(Path, MaxBytes, "save files"));
            _write(Path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ContentException)
        {
            _log.Error($"The {What} could not be saved to {Path} ({e.Message}); the previous file is kept.");
            return false;
        }
    }

    private bool TryRead(string path, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? value, out string? reason)
    {
        value = null;
        reason = null;
        try
        {
            if (!File.Exists(path)) { reason = "missing"; return false; }
            T? parsed = JsonSerializer.Deserialize<T>(BoundedFile.ReadAllBytes(path, MaxBytes, "save files"), Options);
            if (parsed is null) { reason = "empty"; return false; }
            value = _sanitise(parsed);
            return true;
        }
        catch (JsonException e) { reason = "not valid: " + e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { reason = e is NotSupportedException ? "unreadable: " + e.Message : BoundedFile.Why(e); }
        return false;
    }
}
