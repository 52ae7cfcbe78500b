/*
 * Overwrites one component of the object's local scale and keeps the other two. OnCreated must
 * have cached the transform first, since SetScale returns without effect until then.
 */
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Helper;

/// <summary>Sets its object's local scale along one axis to a given value, for callbacks that pass a float.</summary>
[OnePerObject]
public sealed class TransformScaler : Component
{
    private SceneTransform? _tf;

    [DesignerField, Tooltip("The axis that will be scaled by the operation")]
    private Axis _scaleAxis;

    public TransformScaler()
    {
        _scaleAxis = Axis.X;
    }

    protected override void OnCreated() => _tf = Transform;

    public void SetScale(float scale)
    {
        if (_tf is null || _tf.Object.IsDestroyed) return;
        Vec3 s = _tf.LocalScale;
        // The value replaces the axis and does not multiply it: with Axis.Y, a scale of 3 turns
        // (1, 2, 1) into (1, 3, 1). An undefined axis throws before anything is written.
        s = _scaleAxis switch
        {
            Axis.X => new Vec3(scale, s.Y, s.Z),
            Axis.Y => new Vec3(s.X, scale, s.Z),
            Axis.Z => new Vec3(s.X, s.Y, scale),
            _ => throw new IndexOutOfRangeException($"Invalid axis {(int)_scaleAxis}."),
        };
        _tf.LocalScale = s;
    }

    internal enum Axis : byte
    {
        X = 0,
        Y = 1,
        Z = 2,
    }
}
