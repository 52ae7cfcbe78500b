namespace Tarvo.Scripts.Tests.Support;

/// <summary>Tests that draw through the process-wide debug matrix run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DebugMatrixCollection
{
    public const string Name = "Debug matrix";
}
