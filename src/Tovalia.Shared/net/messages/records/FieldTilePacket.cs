using System.Runtime.CompilerServices;

namespace Network;

/// <summary>One placed tile (10 bytes).</summary>
public class FieldTilePacket : Packet
{
    public ushort tileID;
    public int posX;
    public int posY;

    public FieldTilePacket() { }

    public FieldTilePacket(ushort id, int x, int y)
    {
        tileID = id;
        posX = x;
        posY = y;
    }

    public FieldTilePacket(byte[] bytes) { Deserialize(bytes); }

    public override void SerializeTo(PacketWriter writer)
    {
        writer.Write(tileID);
        writer.Write(posX);
        writer.Write(posY);
    }

    /// <summary>The encoded size: every field is fixed-size.</summary>
    internal const int Size = 10;

    public override void DeserializeFrom(ref PacketReader reader) => ReadFields(ref reader);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void ReadFields(FieldBlock b)
    {
        tileID = b.U16(0);
        posX = b.I32(2);
        posY = b.I32(6);
    }

    /// <summary>The decoder itself, not virtual, so the list codec can inline it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void ReadFields(ref PacketReader reader)
    {
        if (reader.TryBlock(Size, out var b))
        {
            ReadFields(b);
            return;
        }
        reader.Read(ref tileID);
        reader.Read(ref posX);
        reader.Read(ref posY);
    }

    /// <summary>Makes and decodes list elements of this record without a delegate or virtual call.</summary>
    internal readonly struct Codec : IRecordCodec<FieldTilePacket>
    {
        public FieldTilePacket Create() => new();

        public void Decode(FieldTilePacket record, ref PacketReader reader) => record.ReadFields(ref reader);

        public int FixedSize => Size;

        public void Decode(FieldTilePacket record, FieldBlock block) => record.ReadFields(block);
    }
}
