using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Engine;

/// <summary>
/// Draws what moves in fixed steps between its last two fixed-step poses. The simulation runs at
/// the fixed rate and the picture at the frame rate; without this, a frame shows no step or two and
/// bodies, characters and moving props judder. Each flagged transform records its world pose before
/// and after every fixed step; at the end of the frame it gets a correction that carries it (and its
/// descendants, when drawn) from where it is to where the blend of those two poses puts it.
/// Only the drawing moves: physics, queries and gameplay see the real pose.
/// </summary>
internal sealed class TransformInterpolation
{
    private struct Entry
    {
        public SceneTransform Transform;
        public Vec3 PreviousPosition;
        public Quat PreviousRotation;
        public Vec3 CurrentPosition;
        public Quat CurrentRotation;
        public bool HasPoses;
        public bool Snap;
        /// <summary>Carries the transform from its real pose to its drawn one, while its version is the one it was made at.</summary>
        public Mat4 Correction;
        public int CorrectionVersion;
        public bool HasCorrection;
    }

    private Entry[] _entries = new Entry[16];
    private int _count;

    public int Count => _count;

    public void Add(SceneTransform t)
    {
        if (t.InterpolationSlot >= 0) return;
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        _entries[_count] = new Entry { Transform = t };
        t.InterpolationSlot = _count++;
    }

    public void Remove(SceneTransform t)
    {
        int i = t.InterpolationSlot;
        if (i < 0) return;
        t.InterpolationSlot = -1;
        // Order does not matter here, so the last entry fills the hole.
        int last = --_count;
        if (i != last)
        {
            _entries[i] = _entries[last];
            _entries[i].Transform.InterpolationSlot = i;
        }
        _entries[last] = default;
    }

    /// <summary>The next fixed step starts from where the transform is, not from a blend towards a placement made by code.</summary>
    public void Snap(SceneTransform t)
    {
        if (t.InterpolationSlot < 0) return;
        _entries[t.InterpolationSlot].Snap = true;
        _entries[t.InterpolationSlot].HasCorrection = false;
    }

    /// <summary>The drawing correction of an interpolated transform, when it has one and has not moved since it was made.</summary>
    public bool TryCorrection(SceneTransform t, out Mat4 correction)
    {
        ref Entry e = ref _entries[t.InterpolationSlot];
        correction = e.Correction;
        return e.HasCorrection && e.CorrectionVersion == t.Version;
    }

    /// <summary>Before a fixed step's callbacks: the pose the step starts from.</summary>
    public void BeginStep()
    {
        for (int i = 0; i < _count; i++)
        {
            ref Entry e = ref _entries[i];
            e.PreviousPosition = e.Transform.Position;
            e.PreviousRotation = e.Transform.Rotation;
        }
    }

    /// <summary>After the physics step and trigger entries: the pose the step ended at.</summary>
    public void EndStep()
    {
        for (int i = 0; i < _count; i++)
        {
            ref Entry e = ref _entries[i];
            e.CurrentPosition = e.Transform.Position;
            e.CurrentRotation = e.Transform.Rotation;
            if (e.Snap)
            {
                e.PreviousPosition = e.CurrentPosition;
                e.PreviousRotation = e.CurrentRotation;
                e.Snap = false;
            }
            e.HasPoses = true;
        }
    }

    /// <summary>At the end of the frame: the correction of each transform for a clock <paramref name="alpha"/> of the way into the next step.</summary>
    public void Present(float alpha)
    {
        for (int i = _count - 1; i >= 0; i--)
        {
            ref Entry e = ref _entries[i];
            SceneTransform t = e.Transform;
            if (t.Object.IsDestroyed)
            {
                Remove(t);
                continue;
            }
            e.HasCorrection = false;
            if (!e.HasPoses) continue;
            Vec3 position = t.Position;
            Quat rotation = t.Rotation;
            // Moved by code since the last step: show it where it is, not a smear towards it.
            if (position != e.CurrentPosition || rotation != e.CurrentRotation) continue;
            Vec3 drawnPosition = Vec3.LerpUnclamped(e.PreviousPosition, e.CurrentPosition, alpha);
            Quat drawnRotation = Quat.Slerp(e.PreviousRotation, e.CurrentRotation, alpha);
            if (drawnPosition == position && drawnRotation == rotation) continue;
            Mat4 actual = Mat4.TRS(position, rotation, Vec3.One);
            e.Correction = Mat4.TRS(drawnPosition, drawnRotation, Vec3.One) * actual.InverseAffine;
            e.CorrectionVersion = t.Version;
            e.HasCorrection = true;
        }
    }
}
