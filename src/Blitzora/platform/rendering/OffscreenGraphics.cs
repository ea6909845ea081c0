using System.Collections.Concurrent;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Blitzora.Platform;

/// <summary>
/// A graphics device without a visible window (SDL's off-screen driver), owned by one thread because a GL context
/// belongs to the thread that made it. Work is queued to that thread and waited for.
/// </summary>
public static class OffscreenGraphics
{
    private static readonly Lock sync = new();
    private static BlockingCollection<Action>? queue;
    private static HiddenGame? game;
    private static MonoGameRenderer? renderer;
    private static Exception? startError;

    /// <summary>Runs work on the graphics thread and returns its result.</summary>
    public static T Invoke<T>(Func<GraphicsDevice, MonoGameRenderer, T> work)
    {
        EnsureStarted();
        T result = default!;
        Exception? error = null;
        using var done = new ManualResetEventSlim();
        queue!.Add(() =>
        {
            try
            {
                result = work(game!.GraphicsDevice, renderer!);
            }
            catch (Exception e)
            {
                error = e;
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        if (error != null)
        {
            throw new InvalidOperationException("Off-screen rendering failed.", error);
        }

        return result;
    }

    /// <summary>
    /// A hidden device bound to the calling thread, for code that renders in a loop on its own thread
    /// (benchmarks); dispose it on the same thread.
    /// </summary>
    public static OffscreenContext CreateContext()
    {
        NativeEnvironment.UseOffscreenVideoIfNeeded(force: true);
        var hidden = new HiddenGame();
        hidden.RunOneFrame();
        return new OffscreenContext(hidden, new MonoGameRenderer(hidden.GraphicsDevice));
    }

    private static void EnsureStarted()
    {
        lock (sync)
        {
            if (queue != null)
            {
                if (startError != null)
                {
                    throw new InvalidOperationException("No off-screen graphics device.", startError);
                }

                return;
            }

            queue = new BlockingCollection<Action>();
            using var ready = new ManualResetEventSlim();
            var thread = new Thread(() => Run(ready)) { IsBackground = true, Name = "Offscreen graphics" };
            thread.Start();
            ready.Wait();
            if (startError != null)
            {
                throw new InvalidOperationException("No off-screen graphics device.", startError);
            }
        }
    }

    private static void Run(ManualResetEventSlim ready)
    {
        try
        {
            NativeEnvironment.UseOffscreenVideoIfNeeded(force: true);
            game = new HiddenGame();
            game.RunOneFrame();
            renderer = new MonoGameRenderer(game.GraphicsDevice);
        }
        catch (Exception e)
        {
            startError = e;
            Log.Error($"OffscreenGraphics - Run() no graphics device : {e.Message}");
        }
        finally
        {
            ready.Set();
        }

        if (startError != null)
        {
            return;
        }

        foreach (var action in queue!.GetConsumingEnumerable())
        {
            action();
        }
    }

    internal sealed class HiddenGame : Game
    {
        public HiddenGame()
        {
            _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 64, PreferredBackBufferHeight = 64 };
            IsFixedTimeStep = false;
        }
    }
}
