using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace Tarvo.Core.Generators;

/// <summary>A class or struct whose declared designer values get generated binders.</summary>
internal sealed class BoundType
{
    public BoundType(INamedTypeSymbol symbol, bool accessible)
    {
        Symbol = symbol;
        Accessible = accessible;
    }

    public INamedTypeSymbol Symbol { get; }

    /// <summary>Whether generated code may name the type; a private nested class is reached by its runtime name instead.</summary>
    public bool Accessible { get; }

    /// <summary>Whether content can make one (a concrete type with a parameterless constructor).</summary>
    public bool Creatable { get; set; }

    public List<BoundMember> Members { get; } = new List<BoundMember>();

    /// <summary>Unmarked properties with a public getter and a private setter: runtime state older files may hold.</summary>
    public List<string> RuntimeState { get; } = new List<string>();
}
