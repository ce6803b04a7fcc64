using Microsoft.Xna.Framework;

namespace Tovalia.Client;

/// <summary>One placed tile at an absolute tile position.</summary>
public sealed class FieldTile
{
    public ushort TileID;
    /// <summary>Always 0 on the client; the server keeps the tile's timing.</summary>
    public int Time_ms;
    public Point Pos;

    public FieldTile(ushort id, Point pos, int time_ms)
    {
        TileID = id;
        Pos = pos;
        Time_ms = time_ms;
    }

    public void SetTile(ushort id) => TileID = id;
}
