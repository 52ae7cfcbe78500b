using Tarvo.Core.Content;
using Tarvo.Core.Engine;
using Tarvo.Core.Events;
using Tarvo.Core.Mathematics;

namespace Tarvo.Tools.TowerBuilder.Scenes;

/// <summary>
/// Builds a scene as engine objects, without their lifecycle running (as the editor does), and
/// saves it through the engine's own writer. Objects are named by the ids the file keeps; values
/// that refer to objects made later are set just before saving.
/// </summary>
public sealed class SceneBuilder
{
    private readonly Dictionary<string, SceneObject> _byId = new(StringComparer.Ordinal);
    private readonly List<SceneObject> _roots = [];
    private readonly List<Action> _later = [];

    public SceneBuilder(string name, AssetStore assets)
    {
        ContentAssemblies.Register();
        Assets = assets;
        Engine = new GameEngine();
        Scene = Engine.CreateScene(name);
    }

    public GameEngine Engine { get; }
    public Scene Scene { get; }

    /// <summary>The data assets of the content the scene refers to.</summary>
    public AssetStore Assets { get; }

    /// <summary>The UI layout of this scene's canvases.</summary>
    public UiLayout Layout { get; } = new();

    public SceneObject Add(string id, string name, string? parent = null, int layer = LayerTable.Default, Vec3? position = null, Quat? rotation = null,
        Vec3? scale = null, string? tag = null, bool active = true)
    {
        if (_byId.ContainsKey(id)) throw new InvalidOperationException($"two objects have the id '{id}'");
        SceneObject o = Engine.CreateObject(name, parent is null ? null : this[parent].Transform, Scene, suspended: true);
        SceneFile.SetId(o, id);
        if (!active) o.SetActive(false);
        if (tag is not null) o.Tag = tag;
        o.Layer = layer;
        if (position is { } p) o.Transform.LocalPosition = p;
        if (rotation is { } r) o.Transform.LocalRotation = r;
        if (scale is { } s) o.Transform.LocalScale = s;
        _byId[id] = o;
        if (parent is null) _roots.Add(o);
        return o;
    }

    /// <summary>Takes a root built elsewhere in this scene (borrowed from another file) into the saved set, with its subtree, under its own ids.</summary>
    public SceneObject Borrow(SceneObject root)
    {
        if (root.Transform.Parent is not null) throw new InvalidOperationException($"'{root.Name}' is not a root");
        var pending = new Stack<SceneObject>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            SceneObject o = pending.Pop();
            string id = SceneFile.IdOf(o) ?? throw new InvalidOperationException($"'{o.Name}' has no id");
            if (!_byId.TryAdd(id, o)) throw new InvalidOperationException($"two objects have the id '{id}'");
            foreach (SceneTransform child in o.Transform.Children) pending.Push(child.Object);
        }
        _roots.Add(root);
        return root;
    }

    public SceneObject this[string id] =>
        _byId.TryGetValue(id, out SceneObject? o) ? o : throw new InvalidOperationException($"no object has the id '{id}'");

    public T Component<T>(SceneObject o, bool enabled = true) where T : Component =>
        (T)Engine.AddComponentSuspended(o, typeof(T), enabled);

    /// <summary>The first component of that type on the object with that id.</summary>
    public T Get<T>(string id) where T : Component =>
        this[id].GetComponent<T>() ?? throw new InvalidOperationException($"object '{id}' has no {typeof(T).Name}");

    /// <summary>Runs just before saving, when every object exists (a reference to an object made later).</summary>
    public void Later(Action set) => _later.Add(set);

    /// <summary>A designer-bound call of a method without an argument (or passing the list's own argument on, with <paramref name="dynamic"/>).</summary>
    public PersistentCallback Call<T>(string target, string method, bool dynamic = false) where T : Component
    {
        var call = new PersistentCallback
        {
            ComponentType = ContentTypes.NameOf(typeof(T)),
            Method = method,
            Argument = dynamic ? CallbackArgumentKind.Dynamic : CallbackArgumentKind.Void,
        };
        Later(() => call.Target = Get<T>(target));
        return call;
    }

    public static TList Calls<TList>(params PersistentCallback[] calls) where TList : CallbackListBase, new()
    {
        var list = new TList();
        foreach (PersistentCallback c in calls) list.Persistent.Add(c);
        return list;
    }

    public static CallbackList Calls(params PersistentCallback[] calls) => Calls<CallbackList>(calls);

    /// <summary>The scene's file: its roots in the order they were added, read back through the engine to check it loads.</summary>
    public byte[] Save(string label)
    {
        foreach (Action set in _later) set();
        _later.Clear();
        byte[] bytes = SceneFile.Serialize(_roots, label);
        var check = new GameEngine();
        check.DiscardSuspended(SceneFile.BuildSuspended(check, bytes, label, check.CreateScene("check"), null, Assets));
        return bytes;
    }
}
