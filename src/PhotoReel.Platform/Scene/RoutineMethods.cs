/*
 * Uses reflection to find an iterator method by name and to fit a loosely typed argument to a
 * parameter type.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;

namespace PhotoReel.Platform.Scene;

/// <summary>Finds routine iterator methods by name, for routines started by name from elsewhere.</summary>
internal static class RoutineMethods
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static MethodInfo? Find(Type type, string name)
    {
        // Reflection on a derived type omits the private methods of its bases, so each level is
        // searched on its own, most derived first; a derived match wins over a base one.
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && typeof(IEnumerator).IsAssignableFrom(m.ReturnType) && m.GetParameters().Length <= 1)
                {
                    return m;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Null passes through unchanged, even for a value type. Otherwise an int 2 for a float target
    /// becomes 2f, and a value that cannot be converted throws.
    /// </summary>
    public static object? Convert(object? value, Type target)
    {
        if (value is null || target.IsInstanceOfType(value))
        {
            return value;
        }

        return System.Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
    }
}
