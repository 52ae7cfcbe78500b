namespace Tarvo.Sdk.Attribution;

/// <summary>What a start needs: the app token and the environment. The token is never printed.</summary>
public sealed class AdjustConfig
{
    public AdjustConfig(string appToken, AdjustEnvironment environment)
    {
        AppToken = appToken ?? string.Empty;
        Environment = environment;
    }

    internal string AppToken { get; }

    public AdjustEnvironment Environment { get; }

    public override string ToString() => $"AdjustConfig ({Environment})";
}
