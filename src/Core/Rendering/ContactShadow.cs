using Tarvo.Core.Designer;
using Tarvo.Core.Engine;

namespace Tarvo.Core.Rendering;

/// <summary>
/// A soft dark disc on whatever is below the object, found by a cast straight down: a moving figure's
/// shadow without redrawing the light's shadow map each frame, and shown with real-time shadows off too.
/// The object's own renderers then need not cast into the map. The object's origin is taken to be at its
/// feet (a character's is); put the component on a child at the feet of anything else.
/// </summary>
[OnePerObject]
public sealed class ContactShadow : Component
{
    [Min(0.01f), Tooltip("Radius of the disc on the ground, in world units, when the object stands on it")]
    public float Radius = 0.45f;

    [Min(0.01f), Tooltip("How far below the feet the ground is looked for; the disc fades out towards it")]
    public float Reach = 4f;

    [Range(0f, 1f), Tooltip("How dark the disc's centre is")]
    public float Strength = 0.55f;

    protected override void OnEnabled() => Engine.Rendering.Register(this);
    protected override void OnDisabled() => Engine.Rendering.Unregister(this);
}
