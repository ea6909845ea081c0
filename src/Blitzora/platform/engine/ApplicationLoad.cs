/*
 * Finds static methods marked with OnApplicationLoad by reflection and invokes them one by one in
 * a repeatable order.
 */
using System.Reflection;

namespace Blitzora.Platform;

public static class ApplicationLoad
{
    /// <summary>Runs every marked method of the given assemblies (the game's own by default).</summary>
    public static void Run(params Assembly[] assemblies)
    {
        if (assemblies.Length == 0)
        {
            assemblies = [typeof(ApplicationLoad).Assembly];
        }

        // Marked methods that take parameters are skipped without a message. Equal orders are
        // settled by type name, then method name, compared ordinally so that neither reflection
        // order nor culture matters.
        var methods = assemblies
            .SelectMany(a => a.GetTypes())
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Select(m => (Method: m, Attribute: m.GetCustomAttribute<OnApplicationLoadAttribute>()))
            .Where(x => x.Attribute != null && x.Method.GetParameters().Length == 0)
            .OrderBy(x => x.Attribute!.Order)
            .ThenBy(x => x.Method.DeclaringType!.FullName, StringComparer.Ordinal)
            .ThenBy(x => x.Method.Name, StringComparer.Ordinal);

        foreach (var (method, _) in methods)
        {
            try
            {
                method.Invoke(null, null);
            }
            catch (TargetInvocationException e)
            {
                // Invoke wraps what the method threw, so the inner exception is the real cause.
                // The loop goes on, and one failed method does not stop the rest.
                Log.Error($"ApplicationLoad - Run() {method.DeclaringType!.Name}.{method.Name} failed : {e.InnerException}");
            }
        }
    }
}
