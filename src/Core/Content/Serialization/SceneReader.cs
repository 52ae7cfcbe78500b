using System.Buffers;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text.Json;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Content.Serialization;

/// <summary>
/// Builds the objects of a scene or template file as suspended objects: every object and component
/// exists and every reference is resolved before anything gets a callback. On any fault the built
/// objects are discarded and one <see cref="ContentException"/> names the place.
/// </summary>
/// <remarks>
/// The file is read with a <see cref="Utf8JsonReader"/>, not parsed into a document first: one pass
/// reads every object's id, placement and components (skipping the components' fields), the
/// objects are made parents first, and a second pass reads each component's fields straight into
/// it once every object a reference may name exists. A value in an unusual shape, or a wrong one,
/// is read again the long way through <see cref="ValueReader"/>, which words the fault.
/// </remarks>
internal sealed partial class SceneReader : IContentReferences
{
    private static readonly JsonReaderOptions s_options = new() { MaxDepth = SceneFile.MaxDepth };

    private readonly GameEngine _engine;
    private readonly string _file;
    private readonly ReadOnlyMemory<byte> _bytes;
    private readonly Func<string, Type, DataAsset?>? _assets;
    private readonly IContentReferences? _outer;
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> _indexByChars;
    // Both rented: at a few thousand objects they would be large-object allocations, which are what drive full collections.
    private Entry[] _entries = [];
    private int _count;
    private PendingComponent[] _components = [];
    private int _componentCount;
    private readonly List<KnownType> _types = [];
    // A build made in slices: what is made so far, and the next step (objects first, then their fields).
    private List<SceneObject>? _built;
    private Stack<int>? _pending;
    private int _next, _builtCount;
    private bool _released;

    /// <summary>One object as read from the file, until it is built.</summary>
    private struct Entry
    {
        public string? Id;
        public string? Name;
        /// <summary>Where the parent's id stands in the file (without quotes), or -1 for a root.</summary>
        public int ParentStart, ParentLength;
        /// <summary>A parent id written with escapes, unescaped once.</summary>
        public string? EscapedParent;
        public int Parent;
        public byte Visit;
        public bool Inactive;
        public int Layer;
        public string? Tag;
        public Vec3 Position, Scale;
        public Quat Rotation;
        public SceneObject? Object;
        public int ComponentsStart, ComponentsCount;
    }

    /// <summary>One component as read from the file: its type, its flag and where its fields stand.</summary>
    private struct PendingComponent
    {
        public KnownType Type;
        public bool Enabled;
        /// <summary>The fields object's place in the file; -1 when the component has none.</summary>
        public int FieldsStart, FieldsLength;
        public Component? Component;
    }

    /// <summary>A component type name met earlier in this file, kept as UTF-8 so a repeat makes no string and no look-up.</summary>
    private readonly record struct KnownType(byte[] Utf8, Type Type, bool OnePerObject, DesignerMember[] Members);

    private const int MaxKnownTypes = 32;

    private SceneReader(GameEngine engine, string file, ReadOnlyMemory<byte> bytes, Func<string, Type, DataAsset?>? assets, IContentReferences? outer)
    {
        _engine = engine;
        _file = file;
        _bytes = bytes;
        _assets = assets;
        _outer = outer;
        _indexByChars = _index.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>As <see cref="Build(GameEngine, ReadOnlyMemory{byte}, string, Scene, SceneTransform?, Func{string, Type, DataAsset?}?, IContentReferences?, bool)"/>, for a document already parsed.</summary>
    public static List<SceneObject> Build(GameEngine engine, JsonElement document, string file, Scene scene, SceneTransform? under,
        Func<string, Type, DataAsset?>? assets, IContentReferences? outer = null, bool singleRoot = false)
    {
        if (document.ValueKind != JsonValueKind.Object)
        {
            ContentPathError e = ValueReader.Wrong("an object with an \"objects\" list", document);
            throw new ContentException(file, null, e.Path, e.Detail);
        }
        ReadOnlySpan<byte> raw = JsonMarshal.GetRawUtf8Value(document);
        byte[] copy = ArrayPool<byte>.Shared.Rent(raw.Length);
        try
        {
            raw.CopyTo(copy);
            return Build(engine, copy.AsMemory(0, raw.Length), file, scene, under, assets, outer, singleRoot);
        }
        finally { ArrayPool<byte>.Shared.Return(copy); }
    }

    /// <summary>The built objects of a file's bytes, parents before children; the caller commits or discards them.</summary>
    public static List<SceneObject> Build(GameEngine engine, ReadOnlyMemory<byte> bytes, string file, Scene scene, SceneTransform? under,
        Func<string, Type, DataAsset?>? assets, IContentReferences? outer = null, bool singleRoot = false) =>
        Prepare(engine, bytes, file, assets, outer, singleRoot).BuildPrepared(scene, under);

    /// <summary>
    /// The first pass over a file's bytes: every object's id, name, parent, placement and component
    /// types read and the tree linked, with the faults <see cref="Build(GameEngine, ReadOnlyMemory{byte}, string, Scene, SceneTransform?, Func{string, Type, DataAsset?}?, IContentReferences?, bool)"/>
    /// gives. Nothing of the engine is touched, so a worker thread may do this; the bytes must stay
    /// unchanged until <see cref="BuildPrepared"/> or <see cref="Release"/>.
    /// </summary>
    public static SceneReader Prepare(GameEngine engine, ReadOnlyMemory<byte> bytes, string file,
        Func<string, Type, DataAsset?>? assets, IContentReferences? outer = null, bool singleRoot = false)
    {
        if (bytes.Span.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        Utf8Text.Check(bytes.Span, file);
        var reader = new SceneReader(engine, file, bytes, assets, outer);
        int current = -1;
        try
        {
            reader.ReadDocument(ref current);
            reader.Link(singleRoot);
            return reader;
        }
        catch (Exception e)
        {
            Exception fault = reader.Translate(e, current);
            reader.ReturnBuffers();
            if (ReferenceEquals(fault, e)) throw;
            throw fault;
        }
    }

    /// <summary>On the engine's thread: makes the objects of a prepared file and reads their components' fields; the caller commits or discards them.</summary>
    public List<SceneObject> BuildPrepared(Scene scene, SceneTransform? under)
    {
        BuildSome(scene, under, int.MaxValue);
        return _built!;
    }

    /// <summary>
    /// As <see cref="BuildPrepared"/>, a slice at a time: makes or reads at most <paramref name="steps"/>
    /// objects (each object is one step to make and one to read its fields, so a file of n objects takes
    /// 2n) and returns true once the whole file is built, with the objects in <see cref="Built"/>. Every
    /// call must name the same scene and parent. A fault discards everything built so far and throws, as
    /// a whole build does; so does a build that is abandoned with <see cref="Release"/>.
    /// </summary>
    public bool BuildSome(Scene scene, SceneTransform? under, int steps) => BuildSome(scene, under, steps, out _);

    /// <inheritdoc cref="BuildSome(Scene, SceneTransform?, int)"/>
    /// <param name="used">The steps this call took.</param>
    public bool BuildSome(Scene scene, SceneTransform? under, int steps, out int used)
    {
        used = 0;
        if (_built is not null && _next >= 2 * _builtCount) return true;
        if (_released) throw new InvalidOperationException($"The build of '{_file}' was abandoned.");
        int count = _count;
        if (_built is null)
        {
            _built = new List<SceneObject>(count);
            _builtCount = count;
        }
        int current = -1;
        try
        {
            var pending = _pending ??= new Stack<int>();
            while (_next < 2 * count && used < steps)
            {
                if (_next < count) Create(_next, scene, under, _built, ref current, pending);
                else
                {
                    current = _next - count;
                    ReadFields(current);
                }
                _next++;
                used++;
            }
        }
        catch (Exception e)
        {
            // Whatever went wrong, nothing of this load may stay behind.
            _engine.DiscardSuspended(_built);
            _released = true;
            // The fault names its object from the entries, so they go back after it is worded.
            Exception fault = Translate(e, current);
            ReturnBuffers();
            if (ReferenceEquals(fault, e)) throw;
            throw fault;
        }
        if (_next < 2 * count) return false;
        ReturnBuffers();
        return true;
    }

    /// <summary>The objects made so far by <see cref="BuildSome(Scene, SceneTransform?, int)"/>, parents before children.</summary>
    public IReadOnlyList<SceneObject> Built => _built ?? [];

    /// <summary>Gives back the buffers of a prepared file that will not be built; the objects of a build left half done are discarded.</summary>
    public void Release()
    {
        if (_built is not null && _next < 2 * _builtCount && !_released) _engine.DiscardSuspended(_built);
        _released = true;
        ReturnBuffers();
    }

    private Exception Translate(Exception e, int current)
    {
        if (e is JsonException json) return SceneFile.Malformed(json, _file);
        if (e is ContentPathError or ContentException or TargetInvocationException or InvalidOperationException or ArgumentException or NotSupportedException or MissingMethodException)
            return Fail(e, current);
        return e;
    }

    private void ReturnBuffers()
    {
        if (_entries.Length > 0) ArrayPool<Entry>.Shared.Return(_entries, clearArray: true);
        if (_components.Length > 0) ArrayPool<PendingComponent>.Shared.Return(_components, clearArray: true);
        _entries = [];
        _components = [];
        _count = _componentCount = 0;
    }

    private static void Grow<T>(ref T[] items, int count)
    {
        if (count < items.Length) return;
        T[] larger = ArrayPool<T>.Shared.Rent(Math.Max(64, items.Length * 2));
        items.AsSpan(0, count).CopyTo(larger);
        if (items.Length > 0) ArrayPool<T>.Shared.Return(items, clearArray: true);
        items = larger;
    }
}
