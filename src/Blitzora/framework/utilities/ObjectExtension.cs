/*
 * Copies state between two objects of possibly unrelated types through reflection, matching
 * members by exact name and skipping, without an error, whatever does not fit. The copy is
 * shallow: both objects end up sharing referenced values.
 */
using System.Reflection;

namespace Kelvane.Utilities.Misc.ClassExtention;

public static class ObjectExtension
{
    /// <summary>Copies readable public properties onto same-named writable ones, then public fields onto same-named non-constant fields.</summary>
    public static void CopyPropertiesTo<T, TU>(this T source, TU dest)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(dest);
        // Runtime types are used, so members of a derived class are copied even when T or TU is a
        // base type.
        var sourceType = source.GetType();
        var destType = dest.GetType();
        foreach (var property in sourceType.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!property.CanRead || property.GetIndexParameters().Length > 0)
            {
                continue;
            }

            var target = destType.GetProperty(property.Name, BindingFlags.Public | BindingFlags.Instance);
            // The declared types decide and nothing is converted: string fits object and int fits
            // int?, but int to long is skipped. A private setter also rules the property out.
            if (target == null || !target.CanWrite || target.SetMethod?.IsPublic != true || target.GetIndexParameters().Length > 0
                || !target.PropertyType.IsAssignableFrom(property.PropertyType))
            {
                continue;
            }

            target.SetValue(dest, property.GetValue(source));
        }

        foreach (var field in sourceType.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var target = destType.GetField(field.Name, BindingFlags.Public | BindingFlags.Instance);
            if (target == null || target.IsLiteral || target.IsInitOnly || !target.FieldType.IsAssignableFrom(field.FieldType))
            {
                continue;
            }

            target.SetValue(dest, field.GetValue(source));
        }
    }
}
