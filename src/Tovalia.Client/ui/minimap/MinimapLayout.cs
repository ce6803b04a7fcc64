/*
 * Builds the map window's widgets under a canvas and hands those that change later to a Minimap
 * component. The map image starts without a picture and the coordinates start empty. The rows
 * under the map are offset from 116 + MapSide, so they move with the map's size, while the close
 * button is placed from the window's height. The root is activated last, once the component's
 * fields are set.
 */
using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>The map window's layout: the map square in a frame, "N" above it, the coordinates and a legend under it.</summary>
public static class MinimapLayout
{
    /// <summary>
    /// Three times MinimapPainter.Side: (2 × 25 + 1) × 4 = 204 pixels, so one painted pixel covers
    /// 3 units and one tile 12. Changing Radius or TilePixels loses this whole factor unless
    /// MapSide follows.
    /// </summary>
    public const float MapSide = 612f;
    public static readonly Vector2 WindowSize = new(720, 1000);

    public static Minimap Create(Transform canvas, string name = "Minimap")
    {
        UISkin.Apply();
        var (root, window, panel, dim) = UIWindows.DialogWindow(name, canvas, WindowSize, UIWindows.Translate("マップ"));
        var dimButton = dim.SceneObject.AddComponent<Button>();
        var p = panel.Transform;

        var north = UIFactory.Label("North", p, UIWindows.Translate("北"), 34, TextAlign.MiddleCenter, new Vector2(200, 50));
        UIWindows.PlaceFromTop(north.Rect, 0, 64);
        north.Bold = true;
        north.Color = new Color(110, 80, 50);
        var frame = UIFactory.Image("MapFrame", p, null, new Color(60, 40, 25), new Vector2(MapSide + 12, MapSide + 12));
        UIWindows.PlaceFromTop(frame.Rect, 0, 116);
        var map = UIFactory.Image("Map", frame.Transform, null, Color.White, new Vector2(MapSide, MapSide));
        map.RaycastTarget = false;

        var coords = UIFactory.Label("Coordinates", p, "", 36, TextAlign.MiddleCenter, new Vector2(600, 56));
        UIWindows.PlaceFromTop(coords.Rect, 0, 116 + MapSide + 24);
        coords.Bold = true;
        coords.Color = new Color(110, 80, 50);

        var legend = new (Color c, string text)[]
        {
            (MinimapPainter.PlayerColor, "自分"), (MinimapPainter.OtherColor, "プレイヤー"),
            (MinimapPainter.EnemyColor, "敵"), (MinimapPainter.TownColor, "街"),
        };
        for (var i = 0; i < legend.Length; i++)
        {
            // Four entries 160 apart give x = -255, -95, 65 and 225. The text sits 8 higher than
            // the dot because it is 16 taller, which puts both on the same middle line.
            var x = -255 + i * 160;
            var dot = UIFactory.Image("Legend" + i, p, null, legend[i].c, new Vector2(24, 24));
            UIWindows.PlaceFromTop(dot.Rect, x, 116 + MapSide + 100);
            var l = UIFactory.Label("LegendText" + i, p, UIWindows.Translate(legend[i].text), 28, TextAlign.MiddleLeft, new Vector2(120, 40));
            UIWindows.PlaceFromTop(l.Rect, x + 76, 116 + MapSide + 92);
            l.Color = new Color(110, 80, 50);
            l.AutoShrink = true;
            l.Wrap = false;
        }

        var close = UIFactory.Button("Close", p, UIWindows.Translate("閉じる"), new Vector2(300, 90));
        UIWindows.PlaceFromTop(close.Rect(), 0, WindowSize.Y - 120);

        var anim = UIWindows.PopAnimation(panel.SceneObject);
        var m = root.SceneObject.AddComponent<Minimap>();
        m.windowObj_ = window.SceneObject;
        m.openAnime_ = anim;
        m.mapImage_ = map;
        m.coordinates_ = coords;
        m.close_ = close;
        // A press on the dimmed backdrop closes the window through the component's own Close.
        dimButton.OnClick.AddListener(m.Close);
        root.SceneObject.SetActive(true);
        return m;
    }
}
