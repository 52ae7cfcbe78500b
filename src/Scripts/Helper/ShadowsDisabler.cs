using System.Reflection;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Rendering;

namespace Tarvo.Helper;

/// <summary>
/// Watches the frame rate in one-second windows and switches real-time shadows off for the rest of the
/// run once enough consecutive windows fall below the boundary. It works on its own copy of the
/// pipeline settings, so the project's asset is never written.
/// </summary>
[OnePerObject]
public sealed class ShadowsDisabler : Component
{
    private const string MAIN_LIGHT_SHADOWS_FIELD = "m_MainLightShadowsSupported";
    private const string ADDITIONAL_LIGHT_SHADOWS_FIELD = "m_AdditionalLightShadowsSupported";
    private const string TRIP_MESSAGE = "[{0}] Reached specified limit for disabling shadows (Sub {1}FPS for {2} seconds). Disabling shadows...";

    private float _fpsTimer;
    private int _fpsCounter;
    private int _boundaryCounter;
    private RenderPipelineSettings? _instanced;

    [DesignerField, Tooltip("The pipeline asset that should be assigned and modified as needed")]
    private RenderPipelineSettings? _sourcePipeline;

    [DesignerField, Tooltip("The frame rate boundary that must be kept above to prevent the shadows being disabled"), Min(0f)]
    private int _frameRateBoundary;

    [DesignerField, Tooltip("The number of seconds the frame rate must be below the boundary before the shadows will be disabled"), Min(1f)]
    private int _boundaryDuration;

    public ShadowsDisabler()
    {
        _sourcePipeline = null;
        _frameRateBoundary = 25;
        _boundaryDuration = 5;
    }

    protected override void OnCreated()
    {
        // A data asset has no destroyed state, so live means assigned.
        if (_sourcePipeline is not null)
        {
            _instanced = _sourcePipeline.Clone();
            Engine.Rendering.RenderPipeline = _instanced;
            return;
        }
        Log.Error("Unable to modify the render pipeline as a source asset was never supplied", Object);
        Engine.Destroy(this);
    }

    protected override void OnEnabled()
    {
        _boundaryCounter = 0;
        _fpsTimer = 0f;
        _fpsCounter = 0;
    }

    protected override void OnFrame()
    {
        _fpsCounter++;
        _fpsTimer += Time.FrameDeltaTime;
        if (_fpsTimer < 1f) return;

        // The overshoot past one second is dropped, not carried into the next window.
        _fpsTimer = 0f;
        if (_fpsCounter < _frameRateBoundary) _boundaryCounter++;
        else _boundaryCounter = 0;
        _fpsCounter = 0;
        if (_boundaryCounter < _boundaryDuration) return;

        Log.InfoFormat(this, TRIP_MESSAGE, nameof(ShadowsDisabler), _frameRateBoundary, _boundaryDuration);
        SetShadowState(false);
        Enabled = false;
    }

    private void SetShadowState(bool enabled)
    {
        if (_instanced is null) return;
        Type type = _instanced.GetType();
        object boxed = enabled;
        type.GetField(MAIN_LIGHT_SHADOWS_FIELD, BindingFlags.Instance | BindingFlags.NonPublic)?.SetValue(_instanced, boxed);
        type.GetField(ADDITIONAL_LIGHT_SHADOWS_FIELD, BindingFlags.Instance | BindingFlags.NonPublic)?.SetValue(_instanced, boxed);
    }
}
