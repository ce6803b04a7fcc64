using System.Runtime.CompilerServices;

namespace Network;

/// <summary>One moving object (12 bytes): a player and the absolute tile it moves to.</summary>
public class ObjectMovePacket : Packet
{
    public int UUID;
    public int posX;
    public int posY;

    public ObjectMovePacket() { }

    public ObjectMovePacket(int uuid, int x, int y)
    {
        UUID = uuid;
        posX = x;
        posY = y;
    }

    public ObjectMovePacket(byte[] bytes) { Deserialize(bytes); }

    public override void SerializeTo(PacketWriter writer)
    {
        writer.Write(UUID);
        writer.Write(posX);
        writer.Write(posY);
    }

    /// <summary>The encoded size: every field is fixed-size.</summary>
    internal const int Size = 12;

    public override void DeserializeFrom(ref PacketReader reader) => ReadFields(ref reader);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void ReadFields(FieldBlock b)
    {
        UUID = b.I32(0);
        posX = b.I32(4);
        posY = b.I32(8);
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
        reader.Read(ref UUID);
        reader.Read(ref posX);
        reader.Read(ref posY);
    }

    /// <summary>Makes and decodes list elements of this record without a delegate or virtual call.</summary>
    internal readonly struct Codec : IRecordCodec<ObjectMovePacket>
    {
        public ObjectMovePacket Create() => new();

        public void Decode(ObjectMovePacket record, ref PacketReader reader) => record.ReadFields(ref reader);

        public int FixedSize => Size;

        public void Decode(ObjectMovePacket record, FieldBlock block) => record.ReadFields(block);
    }
}
