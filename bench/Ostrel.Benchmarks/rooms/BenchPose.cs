/*
 * Serves both ends of a room view: the owner writes three positions and rotations that change with
 * each write, and a copy reads them back and drops them. With stamping on, a send time follows the
 * pose, and the copy turns it into a latency.
 */
using System.Diagnostics;
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Platform.Rooms;

namespace Ostrel.Benchmarks.Rooms;

/// <summary>A player's pose as the local player sends it (head, right hand, left hand), moving every tick; optionally stamped.</summary>
sealed class BenchPose : Component, IRoomSerializable
{
    private int tick;

    public bool Stamped { get; set; }

    /// <summary>Receive latencies in stopwatch ticks, when a sink is given.</summary>
    public List<long>? Latencies { get; set; }

    /// <summary>
    /// Must be set whenever Latencies is, because several copies may add to one list from different
    /// threads.
    /// </summary>
    public object? Gate { get; set; }

    public void OnRoomSerialize(RoomStream stream, RoomMessageInfo info)
    {
        if (stream.IsWriting)
        {
            tick++;
            float t = tick * 0.05f;
            stream.SendNext(new Vector3(MathF.Sin(t) * 0.1f, 1.6f, MathF.Cos(t) * 0.1f));
            stream.SendNext(Quaternion.CreateFromYawPitchRoll(t, 0.1f, 0f));
            stream.SendNext(new Vector3(0.35f, -0.5f + MathF.Sin(t) * 0.05f, 0.2f));
            stream.SendNext(Quaternion.CreateFromYawPitchRoll(0f, t, 0f));
            stream.SendNext(new Vector3(-0.35f, -0.5f, 0.2f + MathF.Cos(t) * 0.05f));
            stream.SendNext(Quaternion.CreateFromYawPitchRoll(0f, 0f, t));
            if (Stamped) stream.SendNext(Stopwatch.GetTimestamp());
        }
        else
        {
            // The stamp comes after the six pose values, so these have to be taken off the stream
            // first.
            for (int i = 0; i < 6; i++) stream.ReceiveNext();
            if (Stamped && Latencies is { } sink)
            {
                long sent = stream.ReceiveNext<long>();
                // Both ends run in one process and read the same stopwatch, so the difference is a
                // true elapsed time.
                lock (Gate!) sink.Add(Stopwatch.GetTimestamp() - sent);
            }
        }
    }
}
