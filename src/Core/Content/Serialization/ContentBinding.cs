namespace Tarvo.Core.Content.Serialization;

/// <summary>A type's generated binders: how to make one, its declared designer values, and the runtime state older files may hold.</summary>
internal sealed class ContentBinding(Type type, Func<object>? create, Func<MemberBinder[]> members, string[] runtimeState)
{
    private MemberBinder[]? _members;

    public Type Type { get; } = type;
    public Func<object>? Create { get; } = create;
    public string[] RuntimeState { get; } = runtimeState;

    /// <summary>Built on first use, so start-up pays only for the types a scene uses.</summary>
    public MemberBinder[] Members => _members ??= members();
}
