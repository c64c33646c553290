/*
 * Encodes one valid frame for each of five kinds, damages a copy and reads it back field by field.
 * Run opens the frame to learn its field count, reads that many values and also looks inside byte
 * payloads. Malformed input is expected to surface as an exception that RoomFrames.IsMalformed
 * recognises, which counts as Refused.
 */
using System.Numerics;
using MessagePack;
using Ostrel.ServiceContract.Rooms;

namespace Ostrel.Fuzz;

/// <summary>Changed room frames (rooms, players, properties, view states, voice) through the frame and value readers.</summary>
public sealed class RoomFrameTarget : FuzzTarget
{
    /// <summary>
    /// The number given to Encode matches how many top-level values its delegate writes, such as 8
    /// for Joined; keep the two in step when a field is added.
    /// </summary>
    private static readonly byte[][] Seeds =
    [
        RoomFrames.Encode(RoomFrameKind.Joined, 8, (ref MessagePackWriter w) =>
        {
            w.Write("room-0a1b2c3d");
            w.Write(2);
            w.Write(1);
            w.Write(4);
            RoomValues.WriteMap(ref w, new Dictionary<string, object?> { [RoomProtocol.PlaylistKey] = new object?[] { "m-1", "m-2" }, [RoomProtocol.MediaIdKey] = "m-1" });
            RoomValues.Write(ref w, new object?[] { new object?[] { 1, "u-1", new Dictionary<string, object?> { [RoomProtocol.AvatarViewIdKey] = 1001 } } });
            w.Write(false);
            w.Write(2000);
        }),
        RoomFrames.Encode(RoomFrameKind.RoomList, 1, (ref MessagePackWriter w) =>
            RoomValues.Write(ref w, new object?[] { new object?[] { "room-1", 2, 4, new Dictionary<string, object?> { ["k"] = 1.5 } } })),
        RoomFrames.Encode(RoomFrameKind.SerializeFrom, 3, (ref MessagePackWriter w) =>
        {
            w.Write(1);
            w.Write(1001);
            var payload = new System.Buffers.ArrayBufferWriter<byte>();
            var inner = new MessagePackWriter(payload);
            RoomValues.Write(ref inner, new object?[] { new Vector3(1, 2, 3), Quaternion.Identity, 7L, true, null });
            // The writer buffers its output, so WrittenSpan is complete only after this flush.
            inner.Flush();
            w.Write(payload.WrittenSpan);
        }),
        RoomFrames.Encode(RoomFrameKind.RaiseEvent, 4, (ref MessagePackWriter w) =>
        {
            w.Write(2);
            w.Write("a chat line");
            w.Write(0);
            w.Write(false);
        }),
        RoomFrames.Encode(RoomFrameKind.Voice, 2, (ref MessagePackWriter w) =>
        {
            w.Write(12);
            w.Write(new byte[] { 0x48, 0x01, 0x02, 0x03 });
        }),
    ];

    public override string Name => "rooms";

    public override (FuzzOutcome Outcome, string Detail) Run(Random random, int index)
    {
        // Seeds are taken in turn, not at random: index 7 uses the third one, since 7 % 5 is 2.
        byte[] frame = Mutator.Mutate(Seeds[index % Seeds.Length], random, focusLength: 24);
        try
        {
            var reader = new MessagePackReader(frame);
            // Passed by ref because the reader is a struct, and the reads below must go on from
            // where this one stopped.
            RoomFrames.Open(ref reader, out int fields);
            for (int i = 0; i < fields; i++)
            {
                object? value = RoomValues.Read(ref reader);
                // A byte array may hold an encoded value of its own, so its first value is read
                // too. An empty one has nothing to read and is skipped.
                if (value is byte[] payload && payload.Length > 0)
                {
                    var inner = new MessagePackReader(payload);
                    RoomValues.Read(ref inner);
                }
            }
            return (FuzzOutcome.Accepted, "");
        }
        catch (Exception e) when (RoomFrames.IsMalformed(e))
        {
            return (FuzzOutcome.Refused, "");
        }
    }
}
