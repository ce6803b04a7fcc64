/*
 * Carries a chat line as two length-prefixed texts, the player name first; nothing on the wire
 * tells them apart, so encoder and decoder must keep the same order.
 */
namespace Network;

/// <summary>ID 50800 (Part 2.6): a chat line.</summary>
public class ChatSayEvent : Packet
{
    public string playerName = "";
    public string message = "";

    public ChatSayEvent() { }

    public ChatSayEvent(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.ChatSayEvent;

    public override void SerializeTo(PacketWriter writer)
    {
        writer.Write(playerName);
        writer.Write(message);
    }

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref playerName);
        reader.Read(ref message);
    }
}
