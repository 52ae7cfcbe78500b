using System.Reflection;

namespace Tarvo.Scripts.Tests.Support;

/// <summary>
/// Writes designer values the way content loading does: by name, through private setters and
/// into private settings records, so tests configure components exactly as a scene file would.
/// </summary>
internal static class DesignerData
{
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static void Set(object target, string member, object? value)
    {
        for (Type? t = target.GetType(); t is not null; t = t.BaseType)
        {
            PropertyInfo? p = t.GetProperty(member, Members | BindingFlags.DeclaredOnly);
            if (p is not null && p.SetMethod is not null)
            {
                p.SetValue(target, value);
                return;
            }
            FieldInfo? f = t.GetField(member, Members | BindingFlags.DeclaredOnly);
            if (f is not null)
            {
                f.SetValue(target, value);
                return;
            }
        }
        throw new MissingMemberException(target.GetType().Name, member);
    }

    public static object? Get(object target, string member)
    {
        for (Type? t = target.GetType(); t is not null; t = t.BaseType)
        {
            PropertyInfo? p = t.GetProperty(member, Members | BindingFlags.DeclaredOnly);
            if (p is not null) return p.GetValue(target);
            FieldInfo? f = t.GetField(member, Members | BindingFlags.DeclaredOnly);
            if (f is not null) return f.GetValue(target);
        }
        throw new MissingMemberException(target.GetType().Name, member);
    }

    /// <summary>Sets one field of a settings record held by value, then stores the record back.</summary>
    public static void SetNested(object target, string record, string field, object? value)
    {
        object boxed = Get(target, record) ?? throw new InvalidOperationException(record + " is empty.");
        FieldInfo f = boxed.GetType().GetField(field, Members) ?? throw new MissingFieldException(boxed.GetType().Name, field);
        f.SetValue(boxed, value);
        Set(target, record, boxed);
    }
}
