namespace Tarvo.Game.Tests.Support;

/// <summary>Tests that open game windows on the shared display run one at a time, so the pointer reaches the window meant.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealWindowCollection
{
    public const string Name = "Real window";
}
