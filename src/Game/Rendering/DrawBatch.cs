using Raylib_cs;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Rendering;

namespace Tarvo.Game.Rendering;

/// <summary>
/// One pass's draws, gathered into as few instanced draws as the meshes and per-draw settings allow:
/// renderers are queued with a mesh and a few flags, then sorted so that each run of the same mesh and
/// flags becomes one group of instances. Extra groups (trims, gizmo cubes) can be added between runs.
/// Arrays grow to the largest pass seen and are kept.
/// </summary>
internal sealed class DrawBatch : IDisposable
{
    private long[] _keys = new long[256];
    private MeshRenderer[] _queued = new MeshRenderer[256];
    private int _queuedCount;
    private DrawGroup[] _groups = new DrawGroup[64];
    private int _groupCount;
    private bool _open;

    public InstanceBuffer Instances { get; } = new();

    public ReadOnlySpan<DrawGroup> Groups => _groups.AsSpan(0, _groupCount);

    public void Clear()
    {
        Array.Clear(_queued, 0, _queuedCount);
        _queuedCount = 0;
        _groupCount = 0;
        _open = false;
        Instances.Clear();
    }

    /// <summary>Queues a renderer whose mesh has the cache's id <paramref name="meshId"/>; <paramref name="flags"/> (0 to 255) are the per-draw settings it needs.</summary>
    public void Queue(MeshRenderer r, int meshId, int flags)
    {
        if (_queuedCount == _queued.Length)
        {
            Array.Resize(ref _queued, _queued.Length * 2);
            Array.Resize(ref _keys, _queued.Length);
        }
        _keys[_queuedCount] = (long)meshId << 8 | (uint)(flags & 0xff);
        _queued[_queuedCount++] = r;
    }

    /// <summary>Turns what was queued since the last flush into groups, one per mesh and flags, in that order.</summary>
    public void Flush(MeshCache meshes, in Mat4 viewProjection)
    {
        int n = _queuedCount;
        _keys.AsSpan(0, n).Sort(_queued.AsSpan(0, n));
        long current = -1;
        for (int i = 0; i < n; i++)
        {
            MeshRenderer r = _queued[i];
            if (_keys[i] != current)
            {
                if (!meshes.TryGet(r, out Mesh mesh)) continue;
                current = _keys[i];
                Begin(mesh, (int)(current & 0xff));
            }
            Instances.Add(r.Transform.PresentedLocalToWorldMatrix, viewProjection, r.DrawColor, LocalFloor(r), 0f, SurfaceKind.Of(r));
        }
        End();
        Array.Clear(_queued, 0, n);
        _queuedCount = 0;
    }

    /// <summary>Starts a group of the mesh; the instances added until the next group or flush belong to it.</summary>
    public void Begin(in Mesh mesh, int flags)
    {
        End();
        if (_groupCount == _groups.Length) Array.Resize(ref _groups, _groups.Length * 2);
        _groups[_groupCount] = new DrawGroup(mesh, Instances.Count, 0, flags);
        _open = true;
    }

    private void End()
    {
        if (!_open) return;
        _open = false;
        ref DrawGroup g = ref _groups[_groupCount];
        g = g with { Count = Instances.Count - g.First };
        if (g.Count > 0) _groupCount++;
    }

    /// <summary>The bottom of the unit shape, in its own space: where its sides meet what it stands on.</summary>
    public static float LocalFloor(MeshRenderer r) => r.Kind switch
    {
        PrimitiveKind.Capsule or PrimitiveKind.Cylinder => -1f,
        PrimitiveKind.Plane => 0f,
        PrimitiveKind.Mesh => r.Mesh is { } m ? m.Bounds.Center.Y - m.Bounds.Extents.Y : 0f,
        _ => -0.5f,
    };

    public void Dispose() => Instances.Dispose();
}
