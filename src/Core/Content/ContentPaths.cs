/*
 * Turns a content-relative path into a full one in two stages. Resolve first checks the text of
 * the path, then has RealPath follow links for both root and target and compares the results. The
 * path returned is the unresolved one, and its file need not exist.
 */
namespace Tarvo.Core.Content;

/// <summary>Maps content-relative paths to files, refusing anything that would leave the content root.</summary>
public static class ContentPaths
{
    /// <summary>
    /// The full path of <paramref name="relative"/> under <paramref name="root"/>. Refuses absolute
    /// paths, ".." segments and links whose resolved target lies outside the root.
    /// </summary>
    public static string Resolve(string root, string relative)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (string.IsNullOrWhiteSpace(relative)) throw new ContentException($"Empty content path.");
        if (relative.Contains('\0')) throw new ContentException($"Content path '{Printable(relative)}' contains a NUL character.");
        string normalised = relative.Replace('\\', '/');
        // The colon test refuses drive forms such as "C:a.json" on every platform, including those
        // where a colon does not make a path rooted.
        if (Path.IsPathRooted(normalised) || normalised.StartsWith('/') || (normalised.Length > 1 && normalised[1] == ':'))
            throw new ContentException($"Content path '{relative}' is absolute; paths are relative to the content root.");
        // Any ".." segment is refused, even in "a/../b", which would stay inside; a name such as
        // "a..b" passes.
        foreach (string segment in normalised.Split('/'))
            if (segment == "..") throw new ContentException($"Content path '{relative}' leaves the content root.");

        string fullRoot = Path.GetFullPath(root);
        string full = Path.GetFullPath(Path.Combine(fullRoot, normalised));
        if (!IsUnder(fullRoot, full)) throw new ContentException($"Content path '{relative}' leaves the content root.");

        // Links: compare the final resolved locations of every existing part of the path.
        string realRoot = RealPath(fullRoot);
        // Both sides are resolved, so a content root that is itself reached through a link still
        // contains its files.
        string realFull = RealPath(full);
        if (!IsUnder(realRoot, realFull)) throw new ContentException($"Content path '{relative}' links outside the content root.");
        return full;
    }

    private static bool IsUnder(string root, string path)
    {
        // The trailing separator stops a root "/content" from matching "/content-old/a.json". The
        // root itself counts as inside.
        string r = Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar;
        return path.StartsWith(r, StringComparison.Ordinal) || string.Equals(path, root, StringComparison.Ordinal);
    }

    /// <summary>The path with every link along it resolved, as far as the path exists.</summary>
    private static string RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        string? existing = full;
        var rest = new Stack<string>();
        // Climbs to the nearest existing ancestor, stacking the missing names. If only "scenes"
        // exists in "scenes/new/a.json", "a.json" then "new" are pushed, and popping restores
        // their order. The IsLink test stops at a link whose target is missing, so that target is
        // still checked.
        while (existing is not null && !File.Exists(existing) && !Directory.Exists(existing) && !IsLink(existing))
        {
            rest.Push(Path.GetFileName(existing));
            existing = Path.GetDirectoryName(existing);
        }
        if (existing is null) return full;
        string resolved = ResolveAll(existing);
        while (rest.Count > 0) resolved = Path.Combine(resolved, rest.Pop());
        return resolved;
    }

    private static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (IOException) { return false; }
    }

    private static string ResolveAll(string path)
    {
        // Parents are resolved first, recursing up to the filesystem root, so only the last name
        // can still be a link when the loop starts.
        string? parent = Path.GetDirectoryName(path);
        string resolvedParent = parent is null ? path : ResolveAll(parent);
        string current = parent is null ? path : Path.Combine(resolvedParent, Path.GetFileName(path));
        // Each pass follows one link. The cap ends chains such as two sibling links that point at
        // each other.
        for (int hops = 0; hops < 40; hops++)
        {
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            string? target = info.LinkTarget;
            if (target is null) return current;
            string baseDir = Path.GetDirectoryName(current) ?? current;
            // A relative target counts from the link's own folder: "/c/scenes/x" pointing to
            // "../../other" becomes "/other". An absolute target replaces the base in Combine.
            current = Path.GetFullPath(Path.Combine(baseDir, target));
            string? p = Path.GetDirectoryName(current);
            // The target's folders may contain links too, so they are resolved before the next
            // pass.
            if (p is not null) current = Path.Combine(ResolveAll(p), Path.GetFileName(current));
        }
        throw new ContentException($"Too many links while resolving '{path}'.");
    }

    /// <summary>
    /// Makes NUL visible as a backslash and a zero; ContentException escapes other control
    /// characters itself.
    /// </summary>
    private static string Printable(string s) => s.Replace("\0", "\\0", StringComparison.Ordinal);
}
