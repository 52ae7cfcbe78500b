namespace Tarvo.Sdk.Attribution;

/// <summary>Which of the attribution service's environments a start reports to.</summary>
public enum AdjustEnvironment
{
    Sandbox = 0,
    Production = 1,
}
