using Tarvo.Core.Audio;
using Tarvo.Core.Content;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;
using Tarvo.Helper;

namespace Tarvo.Game.Soundscape;

/// <summary>
/// Turning planks creak as they go round: every couple of seconds the nearest turning piece within
/// earshot of the player gives a creak, louder the closer it is. The pieces are looked for now and then
/// among the engine's turning pieces, never by a walk over the world.
/// </summary>
[OnePerObject]
public sealed class PlankCreaks : Component
{
    [Tooltip("Who hears the creaks (the player)")]
    public SceneTransform? Listener;

    [Tooltip("Metres within which a turning plank is heard")]
    public float Range = 14f;

    [Tooltip("Shortest and longest seconds between two creaks")]
    public float MinGap = 1.6f, MaxGap = 3.4f;

    [Tooltip("Volume of a creak at the plank itself, 0 to 1")]
    public float Volume = 0.55f;

    private static readonly int s_mask = ~((1 << LayerTable.Character) | (1 << LayerTable.Trigger) | (1 << LayerTable.UI));
    private readonly List<Collider> _colliders = [];
    private AudioSource? _creak;
    private Rotator? _nearest;
    private float _untilSearch, _untilCreak = 1f;
    private uint _random = 0x9E3779B9u;

    internal int Creaks { get; private set; }

    protected override void OnStart() => _creak = LoopSources.Add(Object, AudioClipLibrary.Creak, AudioBus.Effects, loop: false);

    protected override void OnFrame()
    {
        if (!EngineObject.IsLive(Listener?.Object)) return;
        Vec3 ear = Listener!.Position;
        float dt = Time.DeltaTime;
        if ((_untilSearch -= dt) <= 0f)
        {
            _untilSearch = 0.5f;
            _nearest = Search(ear);
        }
        if ((_untilCreak -= dt) > 0f || !EngineObject.IsLive(_nearest) || !_nearest!.IsActiveAndEnabled || _nearest.Speed == 0f) return;
        _untilCreak = MinGap + (MaxGap - MinGap) * Next();
        float distance = (_nearest.Transform.Position - ear).Magnitude;
        float near = 1f - Math.Clamp(distance / MathF.Max(0.1f, Range), 0f, 1f);
        if (near <= 0f || !EngineObject.IsLive(_creak)) return;
        _creak!.Pitch = 0.85f + 0.3f * Next();
        _creak.PlayScaled(AudioMixer.Clamp(Volume) * near * near);
        Creaks++;
    }

    // Each turning piece's own colliders are tested against the sphere of earshot: a query over everything
    // near would test every wall round the player too (and could fill up with them before the plank).
    private Rotator? Search(in Vec3 ear)
    {
        TurningPieces pieces = TurningPieces.Of(Engine);
        float range = MathF.Abs(Range);
        Rotator? nearest = null;
        float best = float.PositiveInfinity;
        for (int i = 0; i < pieces.Count; i++)
        {
            Rotator r = pieces[i];
            float d = (r.Transform.Position - ear).SqrMagnitude;
            if (d >= best || !Heard(r.Object, ear, range)) continue;
            best = d;
            nearest = r;
        }
        return nearest;
    }

    private bool Heard(SceneObject piece, in Vec3 ear, float range)
    {
        piece.GetComponents(_colliders);
        bool heard = false;
        foreach (Collider c in _colliders)
        {
            if (!c.IsActiveAndEnabled || c.IsTrigger || (s_mask & (1 << c.Layer)) == 0) continue;
            Aabb b = c.WorldBounds;
            Vec3 closest = Vec3.Min(Vec3.Max(ear, b.Min), b.Max);
            if ((closest - ear).SqrMagnitude > range * range) continue;
            if (Engine.Physics.ComputePenetration(c, ear, ear, range, out _, out _))
            {
                heard = true;
                break;
            }
        }
        _colliders.Clear();
        return heard;
    }

    // A small generator of its own, so the creaks' rhythm never touches the game's random numbers.
    private float Next()
    {
        _random ^= _random << 13;
        _random ^= _random >> 17;
        _random ^= _random << 5;
        return (_random & 0xFFFFFF) / (float)0x1000000;
    }
}
