using Tarvo.Core.Designer;
using Tarvo.Core.Engine;

namespace Tarvo.Core.UI;

/// <summary>A filled rectangle of the UI, optionally with rounded corners.</summary>
[OnePerObject]
public sealed class UiImage : UiGraphic
{
    [Tooltip("Corner rounding, 0 square to 1 fully round")]
    [Range(0f, 1f)]
    public float Roundness;

    [Tooltip("Draw only the outline, this thick in canvas units (0 fills the rectangle)")]
    [Min(0f)]
    public float Outline;
}
