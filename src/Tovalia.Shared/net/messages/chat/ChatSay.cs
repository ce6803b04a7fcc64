namespace Network;

/// <summary>ID 800 (Part 2.5): say a line on the shared channel.</summary>
public class ChatSayReq : Packet
{
    public string message = "";

    public ChatSayReq() { }

    public ChatSayReq(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.ChatSay;

    public override void SerializeTo(PacketWriter writer) => writer.Write(message);

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref message);
    }
}

/// <summary>ID 800 (Part 2.5): the result byte only.</summary>
public class ChatSayRes : ResultPacket
{
    public ChatSayRes() { }

    public ChatSayRes(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.ChatSay;
}
