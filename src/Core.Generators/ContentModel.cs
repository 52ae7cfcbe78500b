/*
 * Walks the types of one compilation and collects, as BoundType entries in Types, the members that
 * need generated accessors. Build looks up the base types, queues the assembly's content classes
 * and passes each queued type to Bind. Bind reads declared fields, then properties, and queues the
 * records they hold and a record's base class, so the queue grows while it is drained. The set of
 * seen types lets each one in once, which ends the walk on types that refer to each other. Errors
 * go to the report callback and the walk carries on.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;

namespace Tarvo.Core.Generators;

/// <summary>
/// Finds what an assembly must bind: every component and data asset it declares, and every record
/// (a struct, or a class with a parameterless constructor) their designer values hold, with the
/// same rules the loader applies: public fields, and fields and properties marked for designers.
/// </summary>
internal sealed class ContentModel
{
    private readonly Compilation _compilation;
    private readonly Action<Diagnostic> _report;
    private readonly INamedTypeSymbol _component, _dataAsset, _engineObject;
    /// <summary>
    /// These are null when the compilation lacks the type. Without _designerField nothing counts as
    /// marked, without _list no list is looked into, and without _callbacks that test in IsRecord
    /// is false.
    /// </summary>
    private readonly INamedTypeSymbol? _callbacks, _designerField, _geometry, _range, _min, _list;
    private readonly HashSet<ISymbol> _plainValues = new HashSet<ISymbol>(SymbolEqualityComparer.Default);
    private readonly HashSet<ISymbol> _seen = new HashSet<ISymbol>(SymbolEqualityComparer.Default);
    private readonly Queue<INamedTypeSymbol> _pending = new Queue<INamedTypeSymbol>();

    private ContentModel(Compilation compilation, Action<Diagnostic> report, INamedTypeSymbol component, INamedTypeSymbol dataAsset, INamedTypeSymbol engineObject)
    {
        _compilation = compilation;
        _report = report;
        _component = component;
        _dataAsset = dataAsset;
        _engineObject = engineObject;
        _callbacks = compilation.GetTypeByMetadataName("Tarvo.Core.Events.CallbackListBase");
        _designerField = compilation.GetTypeByMetadataName("Tarvo.Core.Designer.DesignerFieldAttribute");
        _geometry = compilation.GetTypeByMetadataName("Tarvo.Core.Designer.GeometryAttribute");
        _range = compilation.GetTypeByMetadataName("Tarvo.Core.Designer.RangeAttribute");
        _min = compilation.GetTypeByMetadataName("Tarvo.Core.Designer.MinAttribute");
        _list = compilation.GetTypeByMetadataName("System.Collections.Generic.List`1");
        foreach (string name in new[] { "Vec2", "Vec3", "Quat", "Rgba", "LayerBits", "Curve" })
            if (compilation.GetTypeByMetadataName("Tarvo.Core.Mathematics." + name) is { } t) _plainValues.Add(t);
        foreach (string name in new[] { "SceneObject", "SceneTransform" })
            if (compilation.GetTypeByMetadataName("Tarvo.Core.Engine." + name) is { } t) _plainValues.Add(t);
    }

    public List<BoundType> Types { get; } = new List<BoundType>();

    /// <summary>
    /// Returns null when Component, DataAsset or EngineObject cannot be found, since content
    /// classes and records cannot be told apart without them.
    /// </summary>
    public static ContentModel? Build(Compilation compilation, Action<Diagnostic> report, CancellationToken cancel)
    {
        INamedTypeSymbol? component = compilation.GetTypeByMetadataName("Tarvo.Core.Engine.Component");
        INamedTypeSymbol? dataAsset = compilation.GetTypeByMetadataName("Tarvo.Core.Content.DataAsset");
        INamedTypeSymbol? engineObject = compilation.GetTypeByMetadataName("Tarvo.Core.Engine.EngineObject");
        if (component is null || dataAsset is null || engineObject is null) return null;
        var model = new ContentModel(compilation, report, component, dataAsset, engineObject);
        // Starts from this assembly's own namespace tree, so types from references enter just by
        // way of a record's base class in Bind.
        foreach (INamedTypeSymbol t in AllTypes(compilation.Assembly.GlobalNamespace))
            if (model.IsContentClass(t)) model.Enqueue(t);
        // Bind may enqueue further types, so the loop runs until no new one turns up, not over a
        // fixed list.
        while (model._pending.Count > 0)
        {
            cancel.ThrowIfCancellationRequested();
            model.Bind(model._pending.Dequeue());
        }
        return model;
    }

    private static IEnumerable<INamedTypeSymbol> AllTypes(INamespaceSymbol ns)
    {
        foreach (INamespaceOrTypeSymbol member in ns.GetMembers())
        {
            if (member is INamespaceSymbol inner)
                foreach (INamedTypeSymbol t in AllTypes(inner)) yield return t;
            else if (member is INamedTypeSymbol type)
                foreach (INamedTypeSymbol t in WithNested(type)) yield return t;
        }
    }

    private static IEnumerable<INamedTypeSymbol> WithNested(INamedTypeSymbol type)
    {
        yield return type;
        foreach (INamedTypeSymbol nested in type.GetTypeMembers())
            foreach (INamedTypeSymbol t in WithNested(nested)) yield return t;
    }

    private bool IsContentClass(INamedTypeSymbol t) =>
        t.TypeKind == TypeKind.Class && (DerivesFrom(t, _component) || DerivesFrom(t, _dataAsset));

    /// <summary>
    /// The search starts at the base, so a type does not derive from itself. Comparing
    /// OriginalDefinition lets a constructed generic base match its open definition.
    /// </summary>
    private static bool DerivesFrom(INamedTypeSymbol t, INamedTypeSymbol? baseType)
    {
        if (baseType is null) return false;
        for (INamedTypeSymbol? b = t.BaseType; b is not null; b = b.BaseType)
            if (SymbolEqualityComparer.Default.Equals(b.OriginalDefinition, baseType)) return true;
        return false;
    }

    private void Enqueue(INamedTypeSymbol t)
    {
        if (_seen.Add(t)) _pending.Enqueue(t);
    }

    /// <summary>
    /// Asks from the assembly as a whole, not from inside a class: an internal type passes, a
    /// private nested one does not.
    /// </summary>
    private bool Accessible(ITypeSymbol t) => _compilation.IsSymbolAccessibleWithin(t, _compilation.Assembly);

    private void Bind(INamedTypeSymbol t)
    {
        Location? where = t.Locations.FirstOrDefault();
        if (t.IsGenericType)
        {
            // An open generic base holds no values of its own to bind here; a concrete generic component cannot be named by content.
            if (!t.IsAbstract) _report(Diagnostic.Create(BinderDiagnostics.OwnerNotBindable, where, t.ToDisplayString(), "a generic class cannot be named by content; derive a non-generic class from it"));
            return;
        }
        bool accessible = Accessible(t);
        // An unreachable class of this assembly goes on, with Accessible false. An unreachable
        // struct here is an error, and an unreachable base class from another assembly is passed
        // over with no report.
        if (!accessible && (t.IsValueType || !SymbolEqualityComparer.Default.Equals(t.ContainingAssembly, _compilation.Assembly)))
        {
            if (SymbolEqualityComparer.Default.Equals(t.ContainingAssembly, _compilation.Assembly))
                _report(Diagnostic.Create(BinderDiagnostics.OwnerNotBindable, where, t.ToDisplayString(), "a private struct cannot be reached by generated code; make it internal"));
            return;
        }
        // The constructor test ignores accessibility, so a class with just a private parameterless
        // constructor counts as creatable.
        var bound = new BoundType(t, accessible)
        {
            Creatable = !t.IsAbstract && (t.IsValueType || t.InstanceConstructors.Any(c => c.Parameters.Length == 0)),
        };
        // GetMembers returns declared members and not inherited ones, so a base class's values
        // belong to the base's own BoundType. Fields go into Members before properties.
        foreach (ISymbol member in t.GetMembers())
            if (member is IFieldSymbol f) AddField(bound, f);
        foreach (ISymbol member in t.GetMembers())
            if (member is IPropertySymbol p) AddProperty(bound, p);
        // The type is listed even with no members. A content class does not queue its base next:
        // bases below Component or DataAsset in this assembly were already queued by Build.
        Types.Add(bound);
        // A record class's own base holds values too.
        if (!IsContentClass(t) && t.BaseType is { } b && b.SpecialType == SpecialType.None && !IsSystem(b) && !b.IsValueType) Enqueue(b);
    }

    private bool Marked(ISymbol s) => _designerField is not null && s.GetAttributes().Any(a => SymbolEqualityComparer.Default.Equals(a.AttributeClass, _designerField));

    private void AddField(BoundType owner, IFieldSymbol f)
    {
        if (f.IsStatic || f.IsConst) return;
        bool marked = Marked(f);
        string name = f.Name;
        // An auto-property's backing field is taken just when the mark sits on the field itself.
        // For a property Health, Name is then Health while AccessName is the compiler's own field
        // name, which the accessor must use.
        if (f.AssociatedSymbol is IPropertySymbol property)
        {
            if (!marked) return;
            name = property.Name;
        }
        else if (f.IsImplicitlyDeclared || (f.DeclaredAccessibility != Accessibility.Public && !marked)) return;
        if (!Nameable(f.Type)) return;
        if (!Accessible(f.Type))
        {
            _report(Diagnostic.Create(BinderDiagnostics.MemberNotBindable, f.Locations.FirstOrDefault(), name, owner.Symbol.ToDisplayString(), $"its type {f.Type.ToDisplayString()} is private; make it internal"));
            return;
        }
        owner.Members.Add(Describe(new BoundMember(name, f.Name, isProperty: false, f.Type), f));
        FindRecords(f.Type);
    }

    private void AddProperty(BoundType owner, IPropertySymbol p)
    {
        if (p.IsStatic || p.IsIndexer || p.GetMethod is null || p.SetMethod is null) return;
        // Unlike a public field, a public property is not bound without the mark. An unmarked one
        // with a public getter and private setter just leaves its name in RuntimeState.
        if (!Marked(p))
        {
            if (p.GetMethod.DeclaredAccessibility == Accessibility.Public && p.SetMethod.DeclaredAccessibility == Accessibility.Private)
                owner.RuntimeState.Add(p.Name);
            return;
        }
        if (p.SetMethod.IsInitOnly)
        {
            _report(Diagnostic.Create(BinderDiagnostics.MemberNotBindable, p.Locations.FirstOrDefault(), p.Name, owner.Symbol.ToDisplayString(), "an init-only setter cannot be called after construction; make it a private set"));
            return;
        }
        if (!Nameable(p.Type)) return;
        if (!Accessible(p.Type))
        {
            _report(Diagnostic.Create(BinderDiagnostics.MemberNotBindable, p.Locations.FirstOrDefault(), p.Name, owner.Symbol.ToDisplayString(), $"its type {p.Type.ToDisplayString()} is private; make it internal"));
            return;
        }
        owner.Members.Add(Describe(new BoundMember(p.Name, p.Name, isProperty: true, p.Type), p));
        FindRecords(p.Type);
    }

    /// <summary>Pointers and stack-only types are never stored, and have no boxed form to pass through the tables.</summary>
    private static bool Nameable(ITypeSymbol t) =>
        t is not IPointerTypeSymbol && t is not IFunctionPointerTypeSymbol && !t.IsRefLikeType && t.TypeKind != TypeKind.TypeParameter;

    private BoundMember Describe(BoundMember member, ISymbol symbol)
    {
        foreach (AttributeData a in symbol.GetAttributes())
        {
            if (SymbolEqualityComparer.Default.Equals(a.AttributeClass, _geometry))
            {
                // The value stays null for members without the attribute; the attribute alone
                // gives false, and NonNegative = true gives true.
                member.GeometryNonNegative = a.NamedArguments.Any(n => n.Key == "NonNegative" && n.Value.Value is true);
            }
            else if (SymbolEqualityComparer.Default.Equals(a.AttributeClass, _range) && a.ConstructorArguments.Length == 2)
            {
                // Range overwrites Min whatever the attribute order, and the Min branch gives way
                // once Min is set: Range(0, 1) with Min(5) ends as 0 to 1 either way.
                member.Min = Number(a.ConstructorArguments[0]);
                member.Max = Number(a.ConstructorArguments[1]);
            }
            else if (SymbolEqualityComparer.Default.Equals(a.AttributeClass, _min) && a.ConstructorArguments.Length == 1 && member.Min is null)
            {
                member.Min = Number(a.ConstructorArguments[0]);
            }
        }
        return member;
    }

    /// <summary>
    /// The constant is matched by its exact boxed type, so a long or a string gives null and leaves
    /// that bound unset. A float widens as stored: 0.1f becomes about 0.1000000015.
    /// </summary>
    private static double? Number(TypedConstant c) => c.Value switch
    {
        float f => f,
        double d => d,
        int i => i,
        _ => null,
    };

    /// <summary>Queues the record types a value of type <paramref name="t"/> holds, through arrays and lists.</summary>
    private void FindRecords(ITypeSymbol t)
    {
        if (t is IArrayTypeSymbol array)
        {
            // Nesting is followed by recursion, so a List of Wave[] reaches Wave. The elements of
            // a multidimensional array are not followed, though the member itself stays bound.
            if (array.Rank == 1) FindRecords(array.ElementType);
            return;
        }
        if (t is not INamedTypeSymbol named) return;
        if (_list is not null && named.IsGenericType && SymbolEqualityComparer.Default.Equals(named.OriginalDefinition, _list))
        {
            FindRecords(named.TypeArguments[0]);
            return;
        }
        // A record of another assembly is bound there: only its own compilation sees its private fields.
        if (IsRecord(named) && SymbolEqualityComparer.Default.Equals(named.ContainingAssembly, _compilation.Assembly)) Enqueue(named);
    }

    /// <summary>
    /// Decides whether a held type needs binders of its own. Built-in types such as int and string,
    /// enums, interfaces, abstract and generic types are refused, so a Dictionary's contents are
    /// not followed. A class without a parameterless constructor is skipped without a report.
    /// </summary>
    private bool IsRecord(INamedTypeSymbol t)
    {
        if (t.SpecialType != SpecialType.None || _plainValues.Contains(t)) return false;
        if (t.TypeKind != TypeKind.Class && t.TypeKind != TypeKind.Struct) return false;
        if (t.IsAbstract || t.IsGenericType || IsSystem(t)) return false;
        if (DerivesFrom(t, _engineObject) || DerivesFrom(t, _dataAsset) || DerivesFrom(t, _callbacks)) return false;
        return t.IsValueType || t.InstanceConstructors.Any(c => c.Parameters.Length == 0);
    }

    /// <summary>
    /// The dot in the prefix keeps a namespace such as Systems from matching, while System and
    /// System.IO do.
    /// </summary>
    private static bool IsSystem(INamedTypeSymbol t)
    {
        string ns = t.ContainingNamespace?.ToDisplayString() ?? "";
        return ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal);
    }
}
