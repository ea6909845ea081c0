using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Blitzora.Platform;

namespace Kelvane.Cache;

/// <summary>
/// The record types an index file may hold. Each written record object carries a "$type" property with its
/// registered name ahead of its other properties, and reading accepts only registered names, so a tampered
/// file cannot make the cache build arbitrary types.
/// </summary>
/// <remarks>
/// Every non-abstract <see cref="Cachable"/> type of the framework is registered on first use under its simple
/// type name, and the game registers its own assembly's the same way as it loads (e.g. "UserProfile"). Other records stored as cache data, records nested in a cachable
/// record that should carry "$type", and cachable types of other assemblies register themselves before their
/// namespace is first read:
/// <code>
/// CachableTypes.Register&lt;ConsentRecord&gt;();
/// </code>
/// A type is written with its public properties and public fields (System.Text.Json rules, fields included);
/// a namespace holding a record of an unregistered type fails to load as a whole and starts empty.
/// </remarks>
public static class CachableTypes
{
    public const string TypeProperty = "$type";

    private static readonly Lock gate = new();
    private static readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, string> byType = [];
    private static bool scanned;
    private static JsonSerializerOptions? options;

    /// <summary>Options that write and check "$type" on registered records; rebuilt after each registration.</summary>
    public static JsonSerializerOptions SerializerOptions
    {
        get
        {
            EnsureScanned();
            lock (gate)
            {
                return options ??= BuildOptions();
            }
        }
    }

    public static void Register<T>(string? name = null) where T : class => Register(typeof(T), name);

    /// <summary>Registers a record type under a name (its simple name by default). Registering again is harmless.</summary>
    public static void Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsAbstract || type.IsInterface || type.IsValueType || type == typeof(string))
        {
            throw new ArgumentException($"{type} is not a concrete record type.", nameof(type));
        }

        name = string.IsNullOrEmpty(name) ? type.Name : name;
        lock (gate)
        {
            if (byType.TryGetValue(type, out var existing))
            {
                if (existing != name)
                {
                    throw new InvalidOperationException($"{type} is already registered as \"{existing}\".");
                }

                return;
            }

            if (byName.TryGetValue(name, out var other))
            {
                throw new InvalidOperationException($"\"{name}\" already names {other}.");
            }

            byName[name] = type;
            byType[type] = name;
            options = null;
        }
    }

    public static bool TryGetType(string name, out Type type)
    {
        EnsureScanned();
        lock (gate)
        {
            return byName.TryGetValue(name, out type!);
        }
    }

    public static string? NameOf(Type type)
    {
        EnsureScanned();
        lock (gate)
        {
            return byType.GetValueOrDefault(type);
        }
    }

    /// <summary>Registers every non-abstract <see cref="Cachable"/> type of the assembly under its simple name.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t != null).ToArray()!;
        }

        foreach (var type in types)
        {
            if (type.IsSubclassOf(typeof(Cachable)) && !type.IsAbstract && !type.ContainsGenericParameters)
            {
                try
                {
                    Register(type);
                }
                catch (InvalidOperationException e)
                {
                    Log.Error($"CachableTypes - RegisterAssembly() {e.Message}");
                }
            }
        }
    }

    private static void EnsureScanned()
    {
        if (Volatile.Read(ref scanned))
        {
            return;
        }

        RegisterAssembly(typeof(Cachable).Assembly);
        Volatile.Write(ref scanned, true);
    }

    private static JsonSerializerOptions BuildOptions()
    {
        var names = new Dictionary<Type, string>(byType);
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(info =>
        {
            if (info.Kind != JsonTypeInfoKind.Object || !names.TryGetValue(info.Type, out var name))
            {
                return;
            }

            var property = info.CreateJsonPropertyInfo(typeof(string), TypeProperty);
            property.Get = _ => name;
            property.Set = (_, value) =>
            {
                if (!string.Equals(value as string, name, StringComparison.Ordinal))
                {
                    throw new JsonException($"\"{value}\" found where a \"{name}\" record was expected.");
                }
            };
            info.Properties.Insert(0, property);
        });

        var result = new JsonSerializerOptions
        {
            TypeInfoResolver = resolver,
            IncludeFields = true,
            WriteIndented = false,
        };
        result.MakeReadOnly();
        return result;
    }
}
