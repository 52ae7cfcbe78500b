using System.Reflection;
using System.Text.Json;
using Tarvo.Core.Content.Serialization;
using Tarvo.Core.Designer;
using Tarvo.Core.Diagnostics;
using Tarvo.Core.Engine;
using Tarvo.Core.Storage;

namespace Tarvo.Core.Content;

/// <summary>
/// The editor's verbs, which the game's command line declares as its commands. Objects are built
/// without their lifecycle running, as in the editor; files are written back with stable formatting
/// through <see cref="AtomicFile"/>, and an edit that raced another edit of the same file is refused.
/// Every error is one line on stderr. Exit codes: 0 success, 1 the command itself failed (it threw,
/// or the file could not be written), 2 bad input (bad content, unknown object or command).
/// The host registers the assemblies that hold the content's classes before calling these.
/// </summary>
public static class ContentCommands
{
    public const int Success = 0;
    public const int CommandFailed = 1;
    public const int BadInput = 2;

    /// <summary>Checks each file (scene, template, data asset or build list); reports ok or the first error of each.</summary>
    public static int Validate(IReadOnlyList<string> files, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(files);
        int failures = 0;
        foreach (string file in files)
        {
            try
            {
                ValidateOne(file);
                stdout.WriteLine("ok " + ContentException.Printable(file));
            }
            catch (ContentException e)
            {
                stderr.WriteLine(e.Message);
                failures++;
            }
        }
        return failures == 0 ? Success : BadInput;
    }

    private static void ValidateOne(string file)
    {
        string full = Path.GetFullPath(file);
        string root = FindContentRoot(full);
        if (string.Equals(Path.GetFileName(full), BuildList.FileName, StringComparison.Ordinal))
        {
            BuildList.Read(Path.GetDirectoryName(full)!);
            return;
        }
        byte[] bytes = ContentRoot.ReadFile(full, file);
        using JsonDocument doc = SceneFile.Parse(bytes, file);
        if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("type", out _))
        {
            new AssetStore(root).Load(Path.GetRelativePath(root, full).Replace('\\', '/'), typeof(DataAsset));
            return;
        }
        var engine = new GameEngine();
        using GameEngine.CurrentScope scope = engine.MakeCurrent();
        bool template = IsTemplate(root, full);
        IReadOnlyList<SceneObject> built = SceneFile.BuildSuspended(engine, doc.RootElement, file, engine.CreateScene("Validate"), null, new AssetStore(root), template);
        try
        {
            // A scene switch is checked against the list it will be looked up in, where there is one.
            if (File.Exists(Path.Combine(root, BuildList.FileName))) BuildIndexCheck.Check(built, BuildList.Read(root), file);
        }
        catch
        {
            engine.DiscardSuspended(built);
            throw;
        }
        // Saving must work too: a file that loads but cannot be written back is not valid.
        SceneFile.Serialize(built.Where(o => o.Transform.Parent is null), file);
        engine.DiscardSuspended(built);
    }

    /// <summary>Runs the context command of that name on every component of the object that has it, then saves the file.</summary>
    public static int RunCommand(string file, string objectKey, string commandName, TextWriter stdout, TextWriter stderr)
    {
        return Edit(file, objectKey, stdout, stderr, (obj, log) =>
        {
            var matches = new List<(Component Component, MethodInfo Method)>();
            foreach (Component c in obj.Components)
                foreach (MethodInfo m in c.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                    if (m.GetCustomAttribute<ContextCommandAttribute>() is { } a && a.Name == commandName && m.GetParameters().Length == 0)
                        matches.Add((c, m));
            if (matches.Count == 0) throw new ContentException(file, $"object '{objectKey}'", null, $"no component on it has the command \"{commandName}\"");
            foreach ((Component c, MethodInfo m) in matches)
            {
                try { m.Invoke(c, null); }
                catch (TargetInvocationException e) { return $"\"{commandName}\" on {c.GetType().Name} failed: {e.InnerException?.Message}"; }
            }
            return null;
        });
    }

    /// <summary>Resets the named component of the object to its defaults (its editor reset), then saves the file.</summary>
    public static int Reset(string file, string objectKey, string componentName, TextWriter stdout, TextWriter stderr)
    {
        return Edit(file, objectKey, stdout, stderr, (obj, log) =>
        {
            Component? target = null;
            foreach (Component c in obj.Components)
            {
                Type t = c.GetType();
                if (t.FullName == componentName || t.Name == componentName) { target = c; break; }
            }
            if (target is null) throw new ContentException(file, $"object '{objectKey}'", null, $"has no component '{componentName}'");
            target.RunEditorReset();
            // The engine logs a reset that throws; that is the command failing.
            string? error = log.Messages(LogLevel.Error).FirstOrDefault();
            return error;
        });
    }

    private static int Edit(string file, string objectKey, TextWriter stdout, TextWriter stderr, Func<SceneObject, MemoryLogSink, string?> edit)
    {
        try { return EditOrThrow(file, objectKey, stdout, stderr, edit); }
        catch (ContentException e) { return Bad(stderr, e.Message); }
        catch (EditConflictException e) { return Failed(stderr, e.Message); }
        catch (UnauthorizedAccessException)
        {
            return Failed(stderr, $"{ContentException.Printable(file)}: cannot be written: permission denied (the file or its folder is read-only)");
        }
        catch (IOException e)
        {
            return Failed(stderr, $"{ContentException.Printable(file)}: cannot be written: {ContentException.Printable(e.Message)}");
        }
    }

    private static int EditOrThrow(string file, string objectKey, TextWriter stdout, TextWriter stderr, Func<SceneObject, MemoryLogSink, string?> edit)
    {
        string full = Path.GetFullPath(file);
        string root = FindContentRoot(full);
        byte[] bytes = ContentRoot.ReadFile(full, file);
        using JsonDocument doc = SceneFile.Parse(bytes, file);
        var engine = new GameEngine();
        var log = new MemoryLogSink();
        engine.Log.AddSink(log);
        using GameEngine.CurrentScope scope = engine.MakeCurrent();
        Scene scene = engine.CreateScene(Path.GetFileNameWithoutExtension(full));
        IReadOnlyList<SceneObject> built = SceneFile.BuildSuspended(engine, doc.RootElement, file, scene, null, new AssetStore(root), IsTemplate(root, full));
        try
        {
            SceneObject target = FindObject(built, objectKey, file);
            string? failure = edit(target, log);
            if (failure is not null) return Failed(stderr, ContentException.Printable(failure));
            AtomicFile.WriteIfUnchanged(full, SceneFile.Serialize(scene.RootObjects, file), bytes);
            stdout.WriteLine("saved " + ContentException.Printable(file));
            return Success;
        }
        finally
        {
            engine.DiscardSuspended(built);
        }
    }

    private static SceneObject FindObject(IReadOnlyList<SceneObject> objects, string key, string file)
    {
        foreach (SceneObject o in objects)
            if (ObjectIds.Get(o) == key) return o;
        SceneObject? byName = null;
        foreach (SceneObject o in objects)
        {
            if (o.Name != key) continue;
            if (byName is not null) throw new ContentException(file, null, null, $"more than one object is named '{key}'; use its id");
            byName = o;
        }
        return byName ?? throw new ContentException(file, null, null, $"no object has the id or name '{key}'");
    }

    /// <summary>The nearest folder above the file that holds build.json, or is named "content"; else the file's own folder.</summary>
    public static string FindContentRoot(string fullPath)
    {
        string? dir = Path.GetDirectoryName(fullPath);
        for (string? d = dir; d is not null; d = Path.GetDirectoryName(d))
            if (File.Exists(Path.Combine(d, BuildList.FileName))) return d;
        for (string? d = dir; d is not null; d = Path.GetDirectoryName(d))
            if (string.Equals(Path.GetFileName(d), "content", StringComparison.Ordinal)) return d;
        return dir ?? ".";
    }

    private static bool IsTemplate(string root, string full)
    {
        string relative = Path.GetRelativePath(root, full).Replace('\\', '/');
        return relative.StartsWith("resources/", StringComparison.Ordinal);
    }

    private static int Bad(TextWriter stderr, string message)
    {
        stderr.WriteLine(message);
        return BadInput;
    }

    private static int Failed(TextWriter stderr, string message)
    {
        stderr.WriteLine(message);
        return CommandFailed;
    }
}
