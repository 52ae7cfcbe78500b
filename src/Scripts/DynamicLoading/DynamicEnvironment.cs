using Tarvo.Core.Content;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Loading;

/// <summary>
/// The anchor of one world section. Loading fetches the section's template from the resource
/// store and spawns a copy under this object; unloading destroys the copy. The anchor itself
/// stays in the scene.
/// </summary>
[OnePerObject]
public sealed partial class DynamicEnvironment : Component
{
    [DesignerField]
    private string _resourceAddress = string.Empty;

    private SceneObject? _loadedAsset;
    private CancellationTokenSource? _loadToken;
    private bool _awaitingCompletion;

    /// <summary>The spawned content, while the section has it.</summary>
    public SceneObject? LoadedContent => EngineObject.IsLive(_loadedAsset) ? _loadedAsset : null;

    /// <summary>The address of the section's template in the resource store.</summary>
    internal string ResourceAddress => _resourceAddress ?? string.Empty;

    /// <summary>True between a load's start and its completion.</summary>
    public bool IsLoading => _awaitingCompletion;

    /// <summary>Starts loading the content; anything present or pending is dropped first. Returns at once.</summary>
    public void LoadEnvironment()
    {
        var record = new LoadRecord(this);
        UnloadEnvironment();
        _loadToken = new CancellationTokenSource();
        _awaitingCompletion = true;
        record.Token = _loadToken.Token;
        // The store's read is shared with other loads of the address and is not cancelled: an
        // abandoned load only makes its own completion do nothing, and the parsed template stays for the next one.
        record.Request = Engine.Content.Resources.LoadAsync(_resourceAddress ?? string.Empty);
        record.Request.Completed += record.OnCompleted;
    }

    /// <summary>Drops the content now and abandons a load in flight.</summary>
    public void UnloadEnvironment()
    {
        if (_loadToken is not null)
        {
            _loadToken.Cancel();
            _loadToken = null;
        }
        _awaitingCompletion = false;
        if (EngineObject.IsLive(_loadedAsset))
        {
            Log.Info("[DynamicEnvironment] Unloading: " + _resourceAddress, this);
            Engine.Destroy(_loadedAsset);
        }
        _loadedAsset = null;
    }

    protected override void OnDestroyed() => UnloadEnvironment();

    private void Spawn(ResourceRequest request)
    {
        _awaitingCompletion = false;
        Log.Info("[DynamicEnvironment] Loading: " + _resourceAddress, this);
        if (request.Asset is not SceneObject template || !EngineObject.IsLive(template))
        {
            Log.Error($"[DynamicEnvironment] Nothing to spawn for '{Name}': no object template at '{_resourceAddress}'", this);
            return;
        }
        SceneObject copy = Engine.Instantiate(template, Transform);
        _loadedAsset = copy;
        // The content sits exactly on the anchor, whatever placement the template's root carries.
        SceneTransform t = copy.Transform;
        t.LocalPosition = Vec3.Zero;
        t.LocalRotation = Quat.Identity;
        t.LocalScale = Vec3.One;
    }
}
