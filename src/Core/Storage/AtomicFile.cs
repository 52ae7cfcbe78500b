using System.Diagnostics;
using System.Globalization;
using Microsoft.Win32.SafeHandles;

namespace Tarvo.Core.Storage;

/// <summary>
/// The one way the game writes a content, settings or save file. The bytes go to a fresh temporary
/// file created exclusively beside the target (never through a link), are flushed to disk, get the
/// old file's permissions and then replace the target by a rename, so a crash or a full disk leaves
/// either the old file or the new one, never half of one. Temporaries left by a crashed run of the
/// game are removed on the next write to the same folder.
/// </summary>
public static class AtomicFile
{
    /// <summary>Every temporary ends with this, so stale ones can be told from anything else.</summary>
    public const string TemporarySuffix = ".tarvo-tmp";

    private static readonly TimeSpan s_lockWait = TimeSpan.FromSeconds(1);

    // Byte-range locks belong to the process, so writers inside it take turns here.
    private static readonly object s_gate = new();

    /// <summary>Replaces (or creates) <paramref name="path"/> with <paramref name="bytes"/>.</summary>
    /// <exception cref="IOException">The folder cannot be written, or another process is writing the same file.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file is not writable.</exception>
    public static void Write(string path, ReadOnlySpan<byte> bytes) => Replace(path, bytes, expected: null);

    /// <summary>Replaces the file with UTF-8 text.</summary>
    public static void WriteText(string path, string text) => Write(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Replaces the file only if it still holds <paramref name="readBefore"/>, the bytes an edit
    /// started from; otherwise throws <see cref="EditConflictException"/> and leaves it alone. Two
    /// edits of one file at once cannot both win: the later one is refused instead of silently
    /// undoing the earlier one.
    /// </summary>
    public static void WriteIfUnchanged(string path, ReadOnlySpan<byte> bytes, ReadOnlySpan<byte> readBefore) =>
        Replace(path, bytes, readBefore.ToArray());

    private static void Replace(string path, ReadOnlySpan<byte> bytes, byte[]? expected)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? throw new IOException($"'{path}' names no file.");
        string name = Path.GetFileName(full);
        if (name.Length == 0) throw new IOException($"'{path}' names a folder, not a file.");
        if (Directory.Exists(full)) throw new IOException($"'{path}' is a folder.");

        RemoveStaleTemporaries(folder, name);
        UnixFileMode? mode = ModeOf(full);
        string temp = Path.Combine(folder, TemporaryName(name));
        try
        {
            using (SafeFileHandle handle = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, FileOptions.None))
            {
                RandomAccess.Write(handle, bytes, 0);
                if (mode is { } m && !OperatingSystem.IsWindows()) File.SetUnixFileMode(handle, m);
                RandomAccess.FlushToDisk(handle);
            }
            lock (s_gate)
            {
                using FileStream? held = HoldTarget(full, path);
                if (expected is not null) CheckUnchanged(held, expected, path);
                File.Move(temp, full, overwrite: true);
            }
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Holds a lock on the current file while it is compared and replaced, so a second writer in
    /// another process waits (up to a second) or is refused rather than interleaving. The lock is a
    /// byte-range lock, which readers never take: loading the file meanwhile still works.
    /// </summary>
    private static FileStream? HoldTarget(string full, string label)
    {
        FileStream stream;
        try { stream = new FileStream(full, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete); }
        catch (FileNotFoundException) { return null; }
        catch (UnauthorizedAccessException)
        {
            // A read-only file can still be replaced; it just cannot be locked.
            try { return new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete); }
            catch (FileNotFoundException) { return null; }
        }
        // macOS has no byte-range locks here; there the comparison alone guards an edit.
        if (OperatingSystem.IsMacOS()) return stream;
        var watch = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                stream.Lock(0, 1);
                return stream;
            }
            catch (IOException) when (watch.Elapsed < s_lockWait) { Thread.Sleep(10); }
            catch (IOException)
            {
                stream.Dispose();
                throw new EditConflictException($"{label} is being written by another process; nothing was saved.");
            }
        }
    }

    private static void CheckUnchanged(FileStream? held, byte[] expected, string label)
    {
        if (held is null)
        {
            if (expected.Length == 0) return;
            throw new EditConflictException($"{label} was removed while it was being edited; nothing was saved.");
        }
        held.Position = 0;
        byte[] now = new byte[held.Length];
        held.ReadExactly(now);
        if (!now.AsSpan().SequenceEqual(expected))
            throw new EditConflictException($"{label} was changed by another edit while this one ran; nothing was saved, run it again.");
    }

    private static UnixFileMode? ModeOf(string full)
    {
        if (OperatingSystem.IsWindows()) return null;
        try { return File.Exists(full) ? File.GetUnixFileMode(full) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static string TemporaryName(string name) =>
        "." + name + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "." +
        Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6)).ToLowerInvariant() + TemporarySuffix;

    /// <summary>Our temporaries for this file whose process is gone, or that are a day old.</summary>
    private static void RemoveStaleTemporaries(string folder, string name)
    {
        string prefix = "." + name + ".";
        IEnumerable<string> candidates;
        try { candidates = Directory.EnumerateFiles(folder, prefix + "*" + TemporarySuffix); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (string file in candidates)
        {
            string middle = Path.GetFileName(file)[prefix.Length..^TemporarySuffix.Length];
            int dot = middle.IndexOf('.');
            if (dot <= 0 || !int.TryParse(middle.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            bool old = File.GetLastWriteTimeUtc(file) < DateTime.UtcNow.AddDays(-1);
            if (old || (pid != Environment.ProcessId && !IsRunning(pid))) TryDelete(file);
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using Process p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
