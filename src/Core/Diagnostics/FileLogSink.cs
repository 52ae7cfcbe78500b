using System.Text;
using Tarvo.Core.Storage;

namespace Tarvo.Core.Diagnostics;

/// <summary>
/// Appends lines to a file, each written whole and flushed, so a crash keeps what came before it.
/// Two game processes on one data folder take turns through a lock file, so their lines never mix.
/// At <see cref="MaxBytes"/> the file is rotated: "game.log" becomes "game.log.1", and so on up to
/// <see cref="KeepOld"/> old files; the oldest goes. The file is never opened through a link. When
/// it can no longer be written (made read-only, the disk full) the sink says so once on the fallback
/// writer and stops: the console keeps the log, and logging never ends the game.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 5 * 1024 * 1024;
    public const int DefaultKeepOld = 3;

    // Byte-range locks belong to the process, so the sinks inside it take turns here.
    private static readonly object s_gate = new();
    private readonly FileStream? _lock;
    private readonly TextWriter _fallback;
    private bool _disposed;

    /// <param name="fallback">Where the one line goes when the file stops taking lines; standard error by default.</param>
    public FileLogSink(string path, long maxBytes = DefaultMaxBytes, int keepOld = DefaultKeepOld, TextWriter? fallback = null)
    {
        _fallback = fallback ?? Console.Error;
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        ArgumentOutOfRangeException.ThrowIfNegative(keepOld);
        Path = System.IO.Path.GetFullPath(path);
        MaxBytes = maxBytes;
        KeepOld = keepOld;
        string? dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Opened now, so a folder that cannot be written is reported at start, not at the first line.
        using (AppendFile.Open(Path)) { }
        if (!OperatingSystem.IsMacOS()) _lock = AppendFile.Open(Path + ".lock");
    }

    /// <summary>Whether the file stopped taking lines; the console has them from then on.</summary>
    public bool Failed { get; private set; }

    public string Path { get; }
    public long MaxBytes { get; }
    public int KeepOld { get; }

    public void Write(in LogEntry entry)
    {
        string line = entry.TimeUtc.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + " " + entry + "\n";
        byte[] bytes = Encoding.UTF8.GetBytes(line);
        lock (s_gate)
        {
            if (_disposed || Failed) return;
            bool locked = TakeLock();
            try { Append(bytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Failed = true;
                try { _fallback.WriteLine($"The log file {Path} can no longer be written ({(e is UnauthorizedAccessException ? "permission denied" : e.Message)}); the log goes to the console only from here on."); }
                catch (IOException) { }
            }
            finally
            {
                if (locked && !OperatingSystem.IsMacOS()) _lock!.Unlock(0, 1);
            }
        }
    }

    private void Append(byte[] bytes)
    {
        // Opened per line: another process may have rotated the file since the last one.
        FileStream stream = AppendFile.Open(Path);
        try
        {
            if (stream.Length > 0 && stream.Length + bytes.Length > MaxBytes)
            {
                stream.Dispose();
                Rotate();
                stream = AppendFile.Open(Path);
            }
            stream.Write(bytes);
            stream.Flush();
        }
        finally { stream.Dispose(); }
    }

    private void Rotate()
    {
        if (KeepOld == 0)
        {
            File.Delete(Path);
            return;
        }
        File.Delete(Old(KeepOld));
        for (int i = KeepOld - 1; i >= 1; i--)
            if (File.Exists(Old(i))) File.Move(Old(i), Old(i + 1));
        File.Move(Path, Old(1));
    }

    private string Old(int n) => Path + "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Waits briefly for the other process's line; after that, writing beats losing the line.</summary>
    private bool TakeLock()
    {
        if (_lock is null || OperatingSystem.IsMacOS()) return false;
        for (int attempt = 0; attempt < 200; attempt++)
        {
            try
            {
                _lock.Lock(0, 1);
                return true;
            }
            catch (IOException) { Thread.Sleep(1); }
        }
        return false;
    }

    public void Dispose()
    {
        lock (s_gate)
        {
            _disposed = true;
            _lock?.Dispose();
        }
    }
}
