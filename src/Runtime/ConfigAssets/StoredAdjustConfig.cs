using Tarvo.Core.Content;
using Tarvo.Core.Designer;
using Tarvo.Core.Diagnostics;

namespace Orrin.ProjectSetup.ConfigAssets;

/// <summary>
/// The attribution service's configuration, stored as a project asset. The app token is a secret:
/// <see cref="RegisterSecrets"/> has the log and crash reports mask it, and it is never part of this asset's text.
/// </summary>
public class StoredAdjustConfig : DataAsset
{
    [DesignerField, HideInEditor]
    public string AppToken { get; private set; } = string.Empty;

    [DesignerField, HideInEditor]
    public bool AutoStart { get; private set; }

    /// <summary>A new configuration with the token, made through the asset factory; storing it is the caller's business.</summary>
    public static StoredAdjustConfig CreateNew(string appToken)
    {
        StoredAdjustConfig config = AssetFactory.Create<StoredAdjustConfig>();
        config.AppToken = appToken ?? string.Empty;
        config.RegisterSecrets();
        return config;
    }

    public void UpdateDetails(string appToken, bool autoStart)
    {
        AppToken = appToken ?? string.Empty;
        AutoStart = autoStart;
        RegisterSecrets();
    }

    /// <summary>From now on the token is masked wherever text is printed.</summary>
    public void RegisterSecrets() => SecretText.Register(AppToken);
}
