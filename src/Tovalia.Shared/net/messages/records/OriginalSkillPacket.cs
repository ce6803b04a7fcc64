/*
 * Holds one player-made skill, with a name of varying length between two fixed groups of fields.
 * Besides decoding a whole array, it can decode from an index inside a larger payload and return
 * the position where the record ended.
 */
namespace Network;

/// <summary>One player-made skill (Part 2.3, Part 8.5).</summary>
public class OriginalSkillPacket : Packet
{
    public int uuid;
    public byte masterId;
    public ushort skill_id;
    public string skill_name = "";
    public byte stamina;
    public byte talent;
    public ushort exp;

    public OriginalSkillPacket() { }

    public OriginalSkillPacket(byte[] bytes) { Deserialize(bytes); }

    public override void SerializeTo(PacketWriter writer)
    {
        // Seven bytes come before the name (4 + 1 + 2) and four after it (1 + 1 + 2). The name's
        // length moves the later fields, so they have no constant offset and the order here must
        // match DeserializeFrom.
        writer.Write(uuid);
        writer.Write(masterId);
        writer.Write(skill_id);
        writer.Write(skill_name);
        writer.Write(stamina);
        writer.Write(talent);
        writer.Write(exp);
    }

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref uuid);
        reader.Read(ref masterId);
        reader.Read(ref skill_id);
        reader.Read(ref skill_name);
        reader.Read(ref stamina);
        reader.Read(ref talent);
        reader.Read(ref exp);
    }

    /// <summary>Decodes the record starting at <paramref name="index"/> of the enclosing payload; returns the position after it.</summary>
    public int Deserialize(byte[] bytes, int index) => DeserializeRecord(this, bytes, index);

    /// <inheritdoc cref="Deserialize(byte[], int)"/>
    public int Deserialize(ReadOnlySpan<byte> bytes, int index) => DeserializeRecord(this, bytes, index);
}
