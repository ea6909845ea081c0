/*
 * Drives FileManager.Pump from the frame loop through a scene object that GetOrCreate makes when
 * none is alive. It disables itself once Pump reports an empty queue, and FileManager.Load enables
 * it again with the next operation.
 */
using Blitzora.Platform;

namespace Kelvane.Cache;

/// <summary>The persistent "FileManager" object: runs the download queue every frame while work is queued.</summary>
public sealed class FileManagerUpdater : Component
{
    private static FileManagerUpdater? instance;

    internal static FileManagerUpdater GetOrCreate()
    {
        if (PersistentSingleton.Live(instance) is { } live)
        {
            return live;
        }

        var world = World.Current ?? throw new InvalidOperationException("No world is running.");
        var updater = new GameObject(world, "FileManager").AddComponent<FileManagerUpdater>();
        PersistentSingleton.TryClaim(ref instance, updater);
        return updater;
    }

    protected override void Update()
    {
        if (!FileManager.Pump())
        {
            Enabled = false;
        }
    }

    protected override void OnDestroy()
    {
        // Only the current holder clears the field, so destroying another updater leaves the
        // holder registered.
        if (instance == this)
        {
            instance = null;
        }

        base.OnDestroy();
    }
}
