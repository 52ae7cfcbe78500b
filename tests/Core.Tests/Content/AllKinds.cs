/*
 * Gives the content tests a component to load, with plain values, records, collections, references
 * and callback lists side by side. Several values start non-zero, so an untouched default can be
 * told from a cleared one.
 */
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Events;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Tests.Content;

/// <summary>One designer value of every stored kind; what it saw at creation proves references were set first.</summary>
public sealed class AllKinds : Component
{
    public int Count = 3;
    public long Big;
    public float Speed = 1.5f;
    public double Precise;
    public bool On = true;
    public string? Title = "title";
    public Mood Mood = Mood.Busy;
    public Senses Senses = Senses.Sight;
    /// <summary>
    /// All bits set, whether or not a named member covers them.
    /// </summary>
    public Senses Everything = (Senses)(-1);
    public Vec2 Pad;
    public Vec3 Axis = Vec3.Up;
    public Quat Turn = Quat.Identity;
    public Rgba Colour = Rgba.White;
    public LayerBits Mask = LayerBits.Everything;
    public Curve Fade = Curve.Linear(0f, 0f, 1f, 1f);
    public float[] Steps = [];
    public List<string> Names = [];
    public Limits Limits;
    public Marker[] Markers = [];
    public SceneObject? Other;
    public SceneTransform? Anchor;
    public Receiver? Receiver;
    public TestAsset? Settings;
    public CallbackList OnFire = new();
    public FloatEvt OnAmount = new();

    [DesignerField] private float _hidden = 2f;

    /// <summary>
    /// With a private setter, the attribute is what gets this value saved.
    /// </summary>
    [DesignerField] public float MinLoadTime { get; private set; }

    private bool _sawReferencesAtCreation;

    public bool SawReferencesAtCreation => _sawReferencesAtCreation;

    public float Hidden => _hidden;

    /// <summary>
    /// Recorded at this moment because a look after the load could not tell references set before
    /// creation from ones set later.
    /// </summary>
    protected override void OnCreated() => _sawReferencesAtCreation = Receiver is not null && Other is not null;

    public sealed class FloatEvt : CallbackList<float>;
}
