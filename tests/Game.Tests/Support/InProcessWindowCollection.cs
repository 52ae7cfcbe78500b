namespace Tarvo.Game.Tests.Support;

/// <summary>
/// Tests that open a window inside the test process run on their own, after the parallel ones: the
/// software rasteriser has aborted the whole test process when a window opened here while other tests
/// loaded the machine with game processes.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessWindowCollection
{
    public const string Name = "In-process window";
}
