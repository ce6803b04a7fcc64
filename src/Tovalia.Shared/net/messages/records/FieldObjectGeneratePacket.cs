/*
 * Describes one field object and decodes it either alone or as a list element. DeserializeFrom and
 * the nested Codec both end in ReadFields, so the two routes share one decoder. The string in the
 * middle splits the layout into a fixed run before it and another after it, and each run is read
 * as a block when possible.
 */
using System.Runtime.CompilerServices;

namespace Network;

/// <summary>One field object placed on the map. Base of <c>FieldObjectGenerateEvent</c>.</summary>
public class FieldObjectGeneratePacket : Packet
{
    public int uuid;
    public ushort fieldObjectID;
    public int posX;
    public int posY;
    public int hp;
    public string subText = "";
    public ushort quality;
    public int ownerUUID;

    public FieldObjectGeneratePacket() { }

    public FieldObjectGeneratePacket(byte[] bytes) { Deserialize(bytes); }

    public override void SerializeTo(PacketWriter writer)
    {
        writer.Write(uuid);
        writer.Write(fieldObjectID);
        writer.Write(posX);
        writer.Write(posY);
        writer.Write(hp);
        writer.Write(subText);
        writer.Write(quality);
        writer.Write(ownerUUID);
    }

    public override void DeserializeFrom(ref PacketReader reader) => ReadFields(ref reader);

    /// <summary>The decoder itself, not virtual, so the list codec can inline it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void ReadFields(ref PacketReader reader)
    {
        // The 18 bytes are uuid 4, fieldObjectID 2, posX 4, posY 4 and hp 4, which gives the
        // offsets 0, 4, 6, 10 and 14. The else branch reads the same fields one by one, so both
        // branches must change together with SerializeTo.
        if (reader.TryBlock(18, out var head))
        {
            uuid = head.I32(0);
            fieldObjectID = head.U16(4);
            posX = head.I32(6);
            posY = head.I32(10);
            hp = head.I32(14);
        }
        else
        {
            reader.Read(ref uuid);
            reader.Read(ref fieldObjectID);
            reader.Read(ref posX);
            reader.Read(ref posY);
            reader.Read(ref hp);
        }
        reader.Read(ref subText);
        // The last run is quality 2 plus ownerUUID 4, hence 6 bytes with ownerUUID at offset 2. It
        // can only be taken after subText, whose length decides where it starts.
        if (reader.TryBlock(6, out var tail))
        {
            quality = tail.U16(0);
            ownerUUID = tail.I32(2);
            return;
        }
        reader.Read(ref quality);
        reader.Read(ref ownerUUID);
    }

    /// <summary>Makes and decodes list elements of this record without a delegate or virtual call.</summary>
    internal readonly struct Codec : IRecordCodec<FieldObjectGeneratePacket>
    {
        public FieldObjectGeneratePacket Create() => new();

        public void Decode(FieldObjectGeneratePacket record, ref PacketReader reader) => record.ReadFields(ref reader);

        /// <summary>
        /// 0 because subText varies in length, so no single size fits each record. The block
        /// overload below accordingly leaves the record untouched.
        /// </summary>
        public int FixedSize => 0;

        public void Decode(FieldObjectGeneratePacket record, FieldBlock block) { }
    }
}
