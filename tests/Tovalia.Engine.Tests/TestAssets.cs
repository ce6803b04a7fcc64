using Tovalia.Engine;

namespace Tovalia.Engine.Tests;

internal static class TestAssets
{
    /// <summary>Points the asset root at the repository's assets folder (the engine tests do not copy it).</summary>
    public static void UseRepositoryAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var assets = Path.Combine(dir.FullName, "assets");
            if (!Directory.Exists(Path.Combine(assets, "fonts"))) continue;
            if (Assets.Root != assets)
            {
                Assets.Root = assets;
                UIFonts.Reset();
            }
            return;
        }
    }
}
