using System.Runtime.CompilerServices;
using Tarvo.Core.Engine;

namespace Tarvo.Game.Flow;

/// <summary>The section the title asked the tower to start practice at, per engine; taken once by the tower as it starts.</summary>
public sealed class PracticeRequest
{
    private static readonly ConditionalWeakTable<GameEngine, PracticeRequest> s_requests = new();

    public static PracticeRequest Of(GameEngine engine) => s_requests.GetValue(engine, _ => new PracticeRequest());

    /// <summary>The section (1 at the foot) asked for; null for a normal climb.</summary>
    public int? Section { get; set; }

    /// <summary>The section asked for, and the request is gone.</summary>
    public int? Take()
    {
        int? section = Section;
        Section = null;
        return section;
    }
}
