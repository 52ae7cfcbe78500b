/*
 * Walks each built component's class chain by reflection, from its own type up to but not
 * including Component, and compares the int members marked with BuildIndexAttribute with the
 * number of scenes in the build list.
 */
using System.Reflection;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;

namespace Tarvo.Core.Content;

/// <summary>Checks every build-index value of built objects against the build list.</summary>
internal static class BuildIndexCheck
{
    /// <summary>
    /// DeclaredOnly pairs with the base-type walk in Check: private members of a base class show up
    /// only on that class, and inherited ones are not visited twice.
    /// </summary>
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Throws for the first component whose build index is outside the list.</summary>
    public static void Check(IEnumerable<SceneObject> objects, BuildList buildList, string file)
    {
        int count = buildList.Scenes.Count;
        foreach (SceneObject o in objects)
            foreach (Component c in o.Components)
                for (Type? t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
                    foreach (MemberInfo m in t.GetMembers(Members))
                    {
                        if (m.GetCustomAttribute<BuildIndexAttribute>() is null) continue;
                        object? value = m switch
                        {
                            FieldInfo f => f.GetValue(c),
                            PropertyInfo p when p.GetIndexParameters().Length == 0 => p.GetValue(c),
                            _ => null,
                        };
                        // The uint cast turns a negative index into a huge one, so one comparison
                        // covers both ends: with 3 scenes, -1 and 3 throw, 2 passes. Null or
                        // non-int values are skipped.
                        if (value is int index && (uint)index >= (uint)count)
                            throw new ContentException(file, $"object '{o.Name}'", null,
                                $"{c.GetType().Name}.{m.Name}: build index {index} is not in the build list ({Range(count)})");
                    }
    }

    /// <summary>
    /// Zero has its own case because the general form would read "0 to -1".
    /// </summary>
    private static string Range(int count) => count switch
    {
        0 => "it is empty",
        1 => "it has one scene, index 0",
        _ => $"it has {count} scenes, 0 to {count - 1}",
    };
}
