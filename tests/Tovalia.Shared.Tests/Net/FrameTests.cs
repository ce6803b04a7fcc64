/*
 * Tests PacketFrame at its edges: a buffer cut short, two frames back to back, where the size from
 * one TryRead is the offset of the next, and payloads on either side of the u16 length limit.
 */
using Network;

namespace Tovalia.Shared.Tests.Net;

/// <summary>The frame helpers (Part 2.2 layout): u16 ID, u16 length, payload.</summary>
public class FrameTests
{
    [Fact]
    public void Incomplete_frames_are_not_cut()
    {
        // Two i32 fields make an 8-byte payload and a 12-byte frame, so k tries each shorter
        // prefix, 0 to 11 bytes.
        var frame = PacketFrame.Encode(new PlayerMove { posX = -3, posY = 10 });
        for (int k = 0; k < frame.Length; k++)
            Assert.False(PacketFrame.TryRead(frame.AsSpan(0, k), out _, out _, out _));
        // The header can be read from four bytes alone, and its length counts only the payload: 8,
        // not 12.
        Assert.True(PacketFrame.TryReadHeader(frame.AsSpan(0, 4), out ushort id, out ushort length));
        Assert.Equal((12, 8), (id, length));
    }

    [Fact]
    public void Two_frames_in_one_buffer_are_cut_in_order()
    {
        var writer = new PacketWriter();
        PacketFrame.Encode(new ChatSayEvent { playerName = "A", message = "hi" }, writer);
        PacketFrame.Encode(new WorldInfo(), writer);
        var buffer = writer.ToArray();

        Assert.True(PacketFrame.TryRead(buffer, out ushort first, out var payload, out int size));
        Assert.Equal(PacketID.ChatSayEvent, first);
        var chat = new ChatSayEvent();
        chat.Deserialize(payload);
        Assert.Equal(("A", "hi"), (chat.playerName, chat.message));

        Assert.True(PacketFrame.TryRead(buffer.AsSpan(size), out ushort second, out var empty, out int size2));
        Assert.Equal((PacketID.WorldInfo, 0, 4), (second, empty.Length, size2));
    }

    [Fact]
    public void A_payload_past_65535_bytes_is_refused()
    {
        var ev = new OtherMoveEvent();
        for (int i = 0; i < 5462; i++) ev.moveList.Add(new ObjectMovePacket(i, i, i)); // 2 + 65,544 bytes
        Assert.Throws<ArgumentException>(() => PacketFrame.Encode(ev));
        // One element fewer gives 2 + 5461 * 12 = 65,534 payload bytes, which fits a u16.
        ev.moveList.RemoveAt(0);
        Assert.Equal(4 + 2 + 5461 * 12, PacketFrame.Encode(ev).Length);
    }
}
