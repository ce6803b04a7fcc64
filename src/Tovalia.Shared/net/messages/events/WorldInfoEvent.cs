namespace Network;

/// <summary>ID 50200 (Part 2.6): the world's clock changed; no result byte; the <see cref="WorldInfoRes"/> layout, no fields of its own.</summary>
public class WorldInfoEvent : WorldInfoRes
{
    public WorldInfoEvent() { }

    public WorldInfoEvent(byte[] bytes) { Deserialize(bytes); }

    public override ushort ID => PacketID.WorldInfoChange;
}
