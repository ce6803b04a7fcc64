/*
 * Carries two pairs of UUID and name, the invite pair first and the town pair second.
 */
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

    /// <summary>
    /// With names of 3 and 5 ASCII letters the payload is 4 + 2 + 3 + 4 + 2 + 5 = 20 bytes.
    /// </summary>
    public override void SerializeTo(PacketWriter writer)
    {
        writer.Write(inviteUUID);
        writer.Write(inviteName);
        writer.Write(townUUID);
        writer.Write(townName);
    }

    public override void DeserializeFrom(ref PacketReader reader)
    {
        reader.Read(ref inviteUUID);
        reader.Read(ref inviteName);
        reader.Read(ref townUUID);
        reader.Read(ref townName);
    }
}
