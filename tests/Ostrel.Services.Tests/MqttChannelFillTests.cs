/*
 * Checks that MqttAndroidChannel fills a caller's buffer from native reads that return fewer bytes
 * than asked, and that failed native calls become exceptions. Two subclasses of NativeChannel play
 * the native side: one replays a list of read counts and records the limits it was given, the
 * other answers false to Connect and Send. The channel receives its native object through the
 * constructor.
 */
namespace Ostrel.Services.Tests;

/// <summary>The channel's fill loop on a scripted native side.</summary>
public sealed class MqttChannelFillTests
{
    private sealed class ScriptedNative(params int[] counts) : NativeChannel(1)
    {
        private readonly Queue<int> script = new(counts);

        public List<int> Asked { get; } = new();

        public override int Receive(byte[] buffer, int offset, int limit)
        {
            Asked.Add(limit);
            // A read beyond the script makes Dequeue throw, so a loop that asks once too often
            // fails the test.
            int n = Math.Min(script.Dequeue(), limit);
            for (int i = 0; i < n; i++)
            {
                // The value is the index in the whole buffer, so a chunk stored at the wrong
                // offset breaks the final comparison.
                buffer[offset + i] = (byte)(offset + i);
            }
            return n;
        }

        public override bool CloseChannel() => true;

        protected override bool ReleaseHandle() => true;
    }

    /// <summary>
    /// The next limit is what remains: with length 5 and counts 2, 1, 2 the channel asks for 5, 3
    /// and 2. A count of 0 means closed, and the result is then 0 even if 3 bytes had arrived.
    /// </summary>
    public static TheoryData<int[], int, int, int[]> Scripts => new()
    {
        // native counts, buffer length, result, limits asked
        { [5], 5, 5, [5] },
        { [2, 1, 2], 5, 5, [5, 3, 2] },
        { [1, 1, 1, 1], 4, 4, [4, 3, 2, 1] },
        { [3, 0], 5, 0, [5, 2] },
        { [0], 2, 0, [2] },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Receive_fills_the_buffer_through_short_reads_and_a_close_reports_zero(int[] counts, int length, int result, int[] asked)
    {
        var native = new ScriptedNative(counts);
        using var channel = new MqttAndroidChannel("127.0.0.1", native);
        byte[] buffer = new byte[length];

        Assert.Equal(result, channel.Receive(buffer));
        Assert.Equal(asked, native.Asked);
        // After a close the buffer may be partly filled, so its content is compared just for full
        // reads.
        if (result == length)
        {
            Assert.Equal(Enumerable.Range(0, length).Select(i => (byte)i), buffer);
        }
    }

    [Fact]
    public void Failing_native_calls_raise_the_channel_error_and_unsupported_members_say_so()
    {
        var native = new FailingNative();
        using var channel = new MqttAndroidChannel("127.0.0.1", native);

        Assert.Equal("Native code for \"Connect\" had error. Check mqtt and mqtt-java tag in the adb logs",
            Assert.Throws<MqttAndroidChannelException>(channel.Connect).Message);
        Assert.Contains("\"Send\"", Assert.Throws<MqttAndroidChannelException>(() => channel.Send([1])).Message);
        Assert.Throws<NotImplementedException>(() => channel.DataAvailable);
    }

    private sealed class FailingNative() : NativeChannel(1)
    {
        public override bool Connect() => false;

        public override bool Send(byte[] buffer, int size) => false;

        public override bool CloseChannel() => true;

        protected override bool ReleaseHandle() => true;
    }
}
