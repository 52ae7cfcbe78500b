using Tarvo.Core.Content;
using Tarvo.Core.Designer;
using Tarvo.Core.Diagnostics;

namespace Orrin.ProjectSetup.ConfigAssets;

/// <summary>The ad-mediation SDK key, stored as a project asset and masked like every service secret.</summary>
public class StoredMaxSdkConfig : DataAsset
{
    [DesignerField, HideInEditor]
    public string SdkKey { get; private set; } = string.Empty;

    public static StoredMaxSdkConfig CreateNew(string sdkKey)
    {
        StoredMaxSdkConfig config = AssetFactory.Create<StoredMaxSdkConfig>();
        config.UpdateSdkKey(sdkKey);
        return config;
    }

    public void UpdateSdkKey(string sdkKey)
    {
        SdkKey = sdkKey ?? string.Empty;
        RegisterSecrets();
    }

    /// <summary>From now on the key is masked wherever text is printed.</summary>
    public void RegisterSecrets() => SecretText.Register(SdkKey);
}
