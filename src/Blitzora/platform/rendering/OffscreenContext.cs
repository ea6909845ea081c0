using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Blitzora.Platform;

/// <summary>A hidden graphics device and renderer owned by the thread that made them.</summary>
public sealed class OffscreenContext : IDisposable
{
    private readonly Game game;

    internal OffscreenContext(Game game, MonoGameRenderer renderer)
    {
        this.game = game;
        Renderer = renderer;
    }

    public GraphicsDevice GraphicsDevice => game.GraphicsDevice;

    public MonoGameRenderer Renderer { get; }

    public void Dispose()
    {
        Renderer.Dispose();
        game.Dispose();
    }
}
