using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>What the HUD's icon-only buttons do, shown when the pointer rests on them.</summary>
public static class HudTooltips
{
    public const string MainMenu = "メニュー (アイテム・クラフト・ステータスなど)";
    public const string WorldAdvance = "広告を見て世界の時間を1日進める";
    public const string Share = "画面を保存する (インターフェースなし)";

    public static T With<T>(T component, string text) where T : Component
    {
        (component.SceneObject.GetComponent<Tooltip>() ?? component.SceneObject.AddComponent<Tooltip>()).Text = text;
        return component;
    }
}
