namespace Tarvo.Game.Tests.Support;

/// <summary>Tests that count the process's garbage collections run alone, so no other test's allocations set one off meanwhile.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CollectionCountCollection
{
    public const string Name = "Collection counts";
}
