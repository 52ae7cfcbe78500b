namespace Orrin.ProjectSetup.Utility;

/// <summary>Which environment the services are launched for.</summary>
public enum LaunchEnvironment
{
    Development = 0,
    Production = 1,
}
