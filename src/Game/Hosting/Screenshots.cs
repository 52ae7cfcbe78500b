using Raylib_cs;
using Tarvo.Core.Engine;

namespace Tarvo.Game.Hosting;

/// <summary>Saves the window's frame as a PNG.</summary>
internal static class Screenshots
{
    public static bool Save(GameEngine engine, string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // Draw what is still batched, or the UI would be missing from the picture.
            Rlgl.DrawRenderBatchActive();
            Image image = Raylib.LoadImageFromScreen();
            byte[]? png = EncodePng(image);
            Raylib.UnloadImage(image);
            // Through the atomic write like every other file: never through a link, never half a picture.
            bool ok = png is not null;
            if (ok) Core.Storage.AtomicFile.Write(full, png!);
            if (ok) engine.Log.Info("Screenshot saved to " + full);
            else engine.Log.Error("Could not save the screenshot to " + full);
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            engine.Log.Error($"Could not save the screenshot to {path}: {e.Message}");
            return false;
        }
    }

    private static unsafe byte[]? EncodePng(Image image)
    {
        int size = 0;
        sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
        byte* data = Raylib.ExportImageToMemory(image, type, &size);
        if (data is null) return null;
        try { return size > 0 ? new ReadOnlySpan<byte>(data, size).ToArray() : null; }
        finally { Raylib.MemFree(data); }
    }

    /// <summary>
    /// The window library also captures on F12, as "screenshotNNN.png" in the working directory;
    /// ours already went to the user's folder, so the stray copy is removed.
    /// </summary>
    public static void DiscardBuiltInCapture(DateTime since)
    {
        try
        {
            foreach (string file in Directory.EnumerateFiles(Directory.GetCurrentDirectory(), "screenshot???.png"))
                if (File.GetLastWriteTimeUtc(file) >= since.AddSeconds(-1)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leaving the copy behind is harmless.
        }
    }
}
