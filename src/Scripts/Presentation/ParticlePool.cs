using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Rendering;

namespace Tarvo.Presentation;

/// <summary>
/// The one particle system: a fixed pool of small spheres made once, each drawn by a renderer of its own
/// (same mesh, so they go out as one instanced draw), moved and faded every frame. A burst when the pool is
/// full takes the oldest particles' places. Nothing is allocated after it is made.
/// </summary>
public sealed class ParticlePool
{
    private readonly Particle[] _particles;
    private readonly MeshRenderer[] _renderers;
    private readonly SceneTransform[] _transforms;
    private uint _seed = 0x9E3779B9u;
    private int _next;

    public ParticlePool(GameEngine engine, Scene scene, int capacity)
    {
        _particles = new Particle[capacity];
        _renderers = new MeshRenderer[capacity];
        _transforms = new SceneTransform[capacity];
        // A handful of faces is a sphere at a particle's size.
        MeshData puff = LowPolyShapes.Sphere(6, 4);
        for (int i = 0; i < capacity; i++)
        {
            SceneObject o = engine.CreateObject("Particle", null, scene, suspended: false);
            MeshRenderer r = o.AddComponent<MeshRenderer>();
            r.Kind = PrimitiveKind.Mesh;
            r.Mesh = puff;
            r.CastShadows = false;
            r.ReceiveShadows = false;
            r.Opacity = 0f;
            r.InvalidateBounds();
            _renderers[i] = r;
            _transforms[i] = o.Transform;
        }
    }

    public int Capacity => _particles.Length;

    /// <summary>Particles alive now.</summary>
    public int Live { get; private set; }

    /// <summary>Particles started since the pool was made.</summary>
    public long Emitted { get; private set; }

    public ReadOnlySpan<Particle> Particles => _particles;

    /// <summary>A number from 0 to 1 from the pool's own sequence (presentation never draws from the game's).</summary>
    public float Random()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / 16777216f;
    }

    /// <summary>A direction spread round <paramref name="axis"/> by up to <paramref name="spread"/> (0: along it, 1: any side).</summary>
    public Vec3 Around(in Vec3 axis, float spread)
    {
        var v = new Vec3(Random() * 2f - 1f, Random() * 2f - 1f, Random() * 2f - 1f);
        return (axis + v * spread).Normalized;
    }

    public void Emit(in Particle p)
    {
        int i = _next;
        _next = (_next + 1) % _particles.Length;
        if (_particles[i].Life <= 0f) Live++;
        _particles[i] = p;
        _particles[i].Age = 0f;
        Emitted++;
    }

    /// <summary>Moves every live particle on by deltaTime and places its sphere; spent ones are hidden.</summary>
    public void Step(float deltaTime)
    {
        for (int i = 0; i < _particles.Length; i++)
        {
            ref Particle p = ref _particles[i];
            if (p.Life <= 0f) continue;
            p.Age += deltaTime;
            if (p.Age >= p.Life)
            {
                p.Life = 0f;
                Live--;
                _renderers[i].Opacity = 0f;
                continue;
            }
            p.Velocity = p.Velocity * MathF.Max(0f, 1f - p.Drag * deltaTime) + Vec3.Down * (p.Gravity * deltaTime);
            p.Position += p.Velocity * deltaTime;
            float t = p.Age / p.Life;
            float size = MathF.Max(0.001f, p.Size * (1f + p.Grow * t));
            _transforms[i].Position = p.Position;
            _transforms[i].LocalScale = new Vec3(size, size, size);
            _renderers[i].Color = p.Color;
            // In quickly, out slowly.
            _renderers[i].Opacity = MathUtil.Clamp01(t * 8f) * (1f - t) * (1f - t);
        }
    }
}
