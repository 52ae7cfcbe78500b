using Tarvo.Core.Content;
using Tarvo.Core.Designer;

namespace Tarvo.Core.Rendering;

/// <summary>
/// The renderer's quality switches, a data asset (content/assets/render-settings.json). The renderer reads the
/// installed object (see <see cref="RenderWorld.RenderPipeline"/>) every frame, so a flag written into it takes
/// effect on the next frame. The field names are part of the stored data and are looked up by name.
/// </summary>
public class RenderPipelineSettings : DataAsset
{
    [DesignerField, Tooltip("The main (directional) light may cast real-time shadows")]
    private bool m_MainLightShadowsSupported = true;

    [DesignerField, Tooltip("Lights other than the main light may cast shadows")]
    private bool m_AdditionalLightShadowsSupported = true;

    [DesignerField, Tooltip("Side length of the main light's shadow map in texels"), Range(256, 8192)]
    private int _shadowResolution = 2048;

    [DesignerField, Tooltip("How far from the camera shadows are drawn, in world units"), Min(5f)]
    private float _shadowDistance = 60f;

    public bool MainLightShadowsSupported
    {
        get => m_MainLightShadowsSupported;
        set => m_MainLightShadowsSupported = value;
    }

    public bool AdditionalLightShadowsSupported
    {
        get => m_AdditionalLightShadowsSupported;
        set => m_AdditionalLightShadowsSupported = value;
    }

    public int ShadowResolution
    {
        get => _shadowResolution;
        set => _shadowResolution = value;
    }

    public float ShadowDistance
    {
        get => _shadowDistance;
        set => _shadowDistance = value;
    }

    /// <summary>A new, independent object with every value of this one; it belongs to no file.</summary>
    public RenderPipelineSettings Clone()
    {
        var copy = (RenderPipelineSettings)MemberwiseClone();
        copy.AssetPath = null;
        return copy;
    }
}
