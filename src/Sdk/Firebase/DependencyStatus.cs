namespace Tarvo.Sdk.Firebase;

/// <summary>The outcome of the dependency check: only <see cref="Available"/> means the services can be used.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdating = 5,
    UnavailableOther = 6,
}
