using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Kelvane.Cache;

namespace Hurrah;

internal static class CacheRecordTypes
{
    /// <summary>
    /// The cache reads records back by their registered names, so the game's records are registered as soon as its
    /// assembly loads: before any of its code can read a namespace, whichever host or test runs first.
    /// </summary>
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "Registration only: no I/O, no order dependence on other initialisers.")]
    internal static void Register() => CachableTypes.RegisterAssembly(typeof(CacheRecordTypes).Assembly);
}
