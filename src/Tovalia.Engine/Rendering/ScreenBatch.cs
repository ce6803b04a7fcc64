using Microsoft.Xna.Framework.Graphics;

namespace Tovalia.Engine;

/// <summary>The screen pass's shared batch state, which every screen drawable that changes it restores.</summary>
internal static class ScreenBatch
{
    public static void BeginDefault(SpriteBatch batch) => batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp);
}
