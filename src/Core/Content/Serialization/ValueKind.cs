/*
 * Lists the storage forms that ValueReader switches on; Unsupported, being first, is the default
 * value, and reading it throws.
 */
namespace Tarvo.Core.Content.Serialization;

/// <summary>How a designer value is stored.</summary>
internal enum ValueKind
{
    Unsupported,
    Bool,
    Integer,
    Float,
    Double,
    String,
    Enum,
    Vec2,
    Vec3,
    Quat,
    Rgba,
    LayerBits,
    Curve,
    Array,
    List,
    ObjectRef,
    TransformRef,
    ComponentRef,
    AssetRef,
    Callbacks,
    Record,
}
