using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tovalia.Engine.Tests;

/// <summary>One frame's world and screen passes drawn into a target and read back.</summary>
internal static class WorldPassRead
{
    public static Color[] Frame(GraphicsDevice device, Runtime rt, MonoGameDrawContext ctx, SpriteBatch batch, RenderTarget2D target)
    {
        device.SetRenderTarget(target);
        device.Clear(Color.Black);
        FrameRenderer.DrawFrame(rt, ctx, device, batch);
        device.SetRenderTarget(null);
        var px = new Color[target.Width * target.Height];
        target.GetData(px);
        return px;
    }
}
