using Microsoft.CodeAnalysis;

namespace Tarvo.Core.Generators;

/// <summary>What stops a content type from being bound; each is an error, so no type is silently left without binders.</summary>
internal static class BinderDiagnostics
{
    public static readonly DiagnosticDescriptor OwnerNotBindable = new DiagnosticDescriptor(
        "TARVO0001", "Content type cannot be bound",
        "'{0}' holds designer values but cannot be bound: {1}",
        "Tarvo.Content", DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor MemberNotBindable = new DiagnosticDescriptor(
        "TARVO0002", "Designer value cannot be bound",
        "Designer value '{0}' of '{1}' cannot be bound: {2}",
        "Tarvo.Content", DiagnosticSeverity.Error, isEnabledByDefault: true);
}
