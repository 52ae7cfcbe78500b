using System.Runtime.InteropServices;
using Raylib_cs;
using Tarvo.Core.Mathematics;

namespace Tarvo.Game.Rendering;

/// <summary>
/// Per-instance data for instanced draws (the whole transform, the placement, a colour and the height of the shape's floor),
/// filled for a pass, sent to the GPU once and drawn a mesh's run at a time. The memory on both sides
/// grows to the largest pass seen and is kept, so a frame allocates nothing. Each pass that is drawn in the
/// same frame as another has a buffer of its own, so filling one never waits for the other's draws.
/// </summary>
internal sealed unsafe class InstanceBuffer : IDisposable
{
    /// <summary>Attribute locations the instanced shaders declare: four each for the columns of the whole transform and of the placement, then colour, then settings.</summary>
    public const uint TransformLocation = 6, ModelLocation = 10, ColorLocation = 14, SettingsLocation = 15;

    private const int FloatsPerInstance = 40, Stride = FloatsPerInstance * sizeof(float), GlFloat = 0x1406;

    private float* _data;
    private int _capacity, _count, _uploadedCapacity;
    private uint _vbo;

    public int Count => _count;

    /// <summary>Instanced draws made since this buffer was made; for the frame statistics.</summary>
    public long DrawCalls { get; private set; }

    public void Clear() => _count = 0;

    /// <summary>
    /// Adds an instance placed by <paramref name="model"/> and seen through <paramref name="viewProjection"/>;
    /// <paramref name="floor"/> is the bottom of its unit shape, for the lit pass's darkening where it stands.
    /// </summary>
    public void Add(in Mat4 model, in Mat4 viewProjection, in Rgba color, float floor) => Add(model, viewProjection, color, floor, 0f);

    /// <summary>As <see cref="Add(in Mat4, in Mat4, in Rgba, float)"/>, with the distance fog thinned <paramref name="fogThinning"/> times over (far scenery).</summary>
    public void Add(in Mat4 model, in Mat4 viewProjection, in Rgba color, float floor, float fogThinning) => Add(model, viewProjection, color, floor, fogThinning, 0f);

    /// <summary>As above, with the surface pattern the shader gives it (see <see cref="SurfaceKind"/>).</summary>
    public void Add(in Mat4 model, in Mat4 viewProjection, in Rgba color, float floor, float fogThinning, float surface)
    {
        if (_count == _capacity) Grow();
        float* p = _data + _count * FloatsPerInstance;
        // The whole transform made here, as one matrix, keeps the depth of faces that meet as even as it was per object.
        Columns(p, viewProjection * model);
        Columns(p + 16, model);
        p[32] = color.R; p[33] = color.G; p[34] = color.B; p[35] = color.A;
        p[36] = floor; p[37] = fogThinning; p[38] = surface; p[39] = 0f;
        _count++;
    }

    // Column by column, as GL reads a matrix attribute: the order a Mat4 keeps its numbers in.
    private static void Columns(float* p, in Mat4 m) => *(System.Numerics.Matrix4x4*)p = m.ToNumerics();

    /// <summary>Sends what was added to the GPU, in one piece.</summary>
    public void Upload()
    {
        if (_count == 0) return;
        if (_vbo == 0 || _uploadedCapacity < _capacity)
        {
            if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
            _vbo = Rlgl.LoadVertexBuffer(null, _capacity * Stride, true);
            _uploadedCapacity = _capacity;
        }
        Rlgl.UpdateVertexBuffer(_vbo, _data, _count * Stride, 0);
    }

    /// <summary>
    /// Draws <paramref name="count"/> instances of the mesh from <paramref name="first"/> on, with the shader
    /// already enabled and its uniforms set. The mesh's vertex array points at this buffer only for the draw.
    /// </summary>
    public void Draw(in Mesh mesh, int first, int count)
    {
        if (count <= 0 || _vbo == 0 || !Rlgl.EnableVertexArray(mesh.VaoId)) return;
        Rlgl.EnableVertexBuffer(_vbo);
        int offset = first * Stride;
        for (uint column = 0; column < 4; column++)
        {
            Attribute(TransformLocation + column, offset + (int)column * 4 * sizeof(float));
            Attribute(ModelLocation + column, offset + (16 + (int)column * 4) * sizeof(float));
        }
        Attribute(ColorLocation, offset + 32 * sizeof(float));
        Attribute(SettingsLocation, offset + 36 * sizeof(float));
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
        DrawCalls++;
        // Other draws of the same mesh (raylib's own) must not find these arrays switched on.
        for (uint location = TransformLocation; location <= SettingsLocation; location++) Rlgl.DisableVertexAttribute(location);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
    }

    private static void Attribute(uint location, int offset)
    {
        Rlgl.SetVertexAttribute(location, 4, GlFloat, false, Stride, offset);
        Rlgl.EnableVertexAttribute(location);
        Rlgl.SetVertexAttributeDivisor(location, 1);
    }

    private void Grow()
    {
        int capacity = Math.Max(64, _capacity * 2);
        var grown = (float*)NativeMemory.Alloc((nuint)(capacity * FloatsPerInstance), sizeof(float));
        if (_data != null)
        {
            Buffer.MemoryCopy(_data, grown, (long)capacity * Stride, (long)_count * Stride);
            NativeMemory.Free(_data);
        }
        _data = grown;
        _capacity = capacity;
    }

    public void Dispose()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _vbo = 0;
        if (_data != null) NativeMemory.Free(_data);
        _data = null;
        _capacity = _count = 0;
    }
}
