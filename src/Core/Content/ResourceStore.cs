using System.Text.Json;
using Tarvo.Core.Engine;

namespace Tarvo.Core.Content;

/// <summary>
/// Object templates by address (content/resources/&lt;address&gt;.json). Files are read and parsed on a
/// worker thread; the template is built and the request finished on the main thread. A template is
/// built once per address and shared by every later load; it never runs (no callbacks) and sits in
/// no loaded scene. Spawn copies with <see cref="GameEngine.Instantiate"/>.
/// </summary>
public sealed class ResourceStore
{
    private readonly ContentRoot _content;
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    private readonly Scene _templateScene;

    internal ResourceStore(ContentRoot content)
    {
        _content = content;
        _templateScene = new Scene(content.Engine, "Templates", -1) { IsLoaded = false };
    }

    public int TemplateCount => _templates.Count;

    /// <summary>
    /// Starts loading the template at <paramref name="address"/> and returns at once. The request
    /// finishes on the main thread in a later frame, with the template, or with no asset when
    /// nothing is there. A refused address (one that leaves the content folder) or bad content
    /// finishes with no asset and an error, which is also logged. Cancelling the token abandons the read.
    /// </summary>
    public ResourceRequest LoadAsync(string address, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(address);
        GameEngine engine = _content.Engine;
        var request = new ResourceRequest(address, engine.Log);
        string relative = "resources/" + address + ".json";
        string full;
        try
        {
            // The address itself must be a plain relative path; the full path must also stay in the content folder.
            ContentPaths.Resolve(Path.Combine(_content.Folder, "resources"), address + ".json");
            full = _content.Resolve(relative);
        }
        catch (ContentException e)
        {
            var refused = new ContentException($"Resource address '{address}' refused: {e.Message}");
            engine.MainThread.Post(() => Fail(request, refused));
            return request;
        }

        TimeSpan latency = _content.SimulatedLatency;
        _ = Task.Run(async () =>
        {
            JsonDocument? doc = null;
            List<string>? prefetched = null;
            ContentException? error = null;
            bool canceled = false;
            try
            {
                if (latency > TimeSpan.Zero) await Task.Delay(latency, cancellationToken).ConfigureAwait(false);
                cancellationToken.ThrowIfCancellationRequested();
                if (File.Exists(full) || Directory.Exists(full))
                {
                    ContentFile.Check(full, relative);
                    byte[] bytes = await File.ReadAllBytesAsync(full, cancellationToken).ConfigureAwait(false);
                    doc = SceneFile.Parse(bytes, relative);
                    prefetched = _content.Assets.Prefetch(doc.RootElement, cancellationToken);
                }
            }
            catch (OperationCanceledException) { canceled = true; }
            catch (ContentException e) { error = e; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = new ContentException(relative, null, null, "cannot be read: " + e.Message); }
            // Anything else still finishes the request: a load that never completes would hang its caller.
            catch (Exception e) { error = new ContentException(relative, null, null, "could not be loaded: " + e); }
            engine.MainThread.Post(() => Complete(request, relative, doc, prefetched, error, canceled));
        }, CancellationToken.None);
        return request;
    }

    private void Complete(ResourceRequest request, string relative, JsonDocument? doc, List<string>? prefetched, ContentException? error, bool canceled)
    {
        // What the read brought along is for this build only: a failed or cancelled load must not
        // leave bytes behind that a later load would take over the file on disk.
        try { CompleteOrFail(request, relative, doc, error, canceled); }
        finally { _content.Assets.DropPrefetched(prefetched); }
    }

    private void CompleteOrFail(ResourceRequest request, string relative, JsonDocument? doc, ContentException? error, bool canceled)
    {
        using (doc)
        {
            if (error is not null) { Fail(request, error); return; }
            if (canceled || doc is null) { request.Finish(null, null, canceled); return; }
            if (!_templates.TryGetValue(relative, out SceneObject? template) || template.IsDestroyed)
            {
                try
                {
                    IReadOnlyList<SceneObject> built = SceneFile.BuildSuspended(_content.Engine, doc.RootElement, relative, _templateScene,
                        null, _content.Assets, singleRoot: true);
                    template = built[0];
                    _templates[relative] = template;
                }
                catch (ContentException e) { Fail(request, e); return; }
                catch (Exception e) { Fail(request, new ContentException(relative, null, null, "could not be built: " + e)); return; }
            }
            request.Finish(template, null, false);
        }
    }

    private void Fail(ResourceRequest request, ContentException error)
    {
        _content.Engine.Log.Error(error.Message);
        request.Finish(null, error, false);
    }
}
