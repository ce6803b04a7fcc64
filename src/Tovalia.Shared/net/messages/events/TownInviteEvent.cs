namespace Network;

/// <summary>ID 50700 (Part 2.6): an invitation to a town.</summary>
public class TownInviteEvent : Packet
{
    public int inviteUUID;
    public string inviteName = "";
    public int townUUID;
    public string townName = "";

    public TownInviteEvent() { }

    public TownInviteEvent(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.TownInviteEvent;

    public override void SerializeTo(PacketWriter writer)
    {
        writer.Write(inviteUUID);
        writer.Write(inviteName);
        writer.Write(townUUID);
        writer.Write(townName);
    }

    public override int Deserialize(ReadOnlySpan<byte> bytes)
    {
        int index = 0;
        Deserialize(ref inviteUUID, ref index, bytes);
        Deserialize(ref inviteName, ref index, bytes);
        Deserialize(ref townUUID, ref index, bytes);
        Deserialize(ref townName, ref index, bytes);
        return index;
    }
}
