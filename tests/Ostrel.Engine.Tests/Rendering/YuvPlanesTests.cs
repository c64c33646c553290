/*
 * Checks the buffer hand-over in YuvPlanes, where a caller gives up a filled picture and receives
 * a buffer to fill next. Ownership swaps on each accepted exchange: the picture passed in becomes
 * the one shown, and the returned array belongs to the caller again. Snapshot reads the shown
 * planes between exchanges.
 */
namespace Ostrel.Engine.Tests;

public sealed class YuvPlanesTests
{
    // A 3 x 2 picture: six luma bytes, then one 2 x 1 row for each of U and V.
    private static byte[] Picture(byte luma, byte u, byte v) => [luma, luma, luma, luma, luma, luma, u, u, v, v];

    /// <summary>
    /// Copies the planes inside the callback, so a snapshot stays unchanged when buffers are
    /// swapped later.
    /// </summary>
    private static (int Width, int Height, byte[] Y, byte[] U, byte[] V) Snapshot(YuvPlanes planes)
    {
        (int, int, byte[], byte[], byte[]) seen = default;
        planes.Read((width, height, y, u, v) => seen = (width, height, y.ToArray(), u.ToArray(), v.ToArray()));
        return seen;
    }

    [Fact]
    public void An_exchanged_picture_is_shown_without_a_copy_and_the_previous_buffer_comes_back_for_the_next()
    {
        var planes = new YuvPlanes();
        byte[] first = Picture(10, 20, 30);
        // No earlier picture exists to give back, so a different array of the same length is
        // returned.
        byte[] handedBack = planes.Exchange(3, 2, first);
        Assert.NotSame(first, handedBack);
        Assert.Equal(first.Length, handedBack.Length);
        var shown = Snapshot(planes);
        Assert.Equal((3, 2), (shown.Width, shown.Height));
        Assert.Equal([10, 10, 10, 10, 10, 10], shown.Y);
        Assert.Equal([20, 20], shown.U);
        Assert.Equal([30, 30], shown.V);

        byte[] second = Picture(11, 21, 31);
        Assert.Same(first, planes.Exchange(3, 2, second));
        Assert.Equal(2, planes.Version);
        // Writing into the buffer handed back does not touch what is shown.
        Array.Fill(first, (byte)99);
        Assert.Equal(new byte[] { 21, 21 }, Snapshot(planes).U);
    }

    [Fact]
    public void A_size_change_hands_back_a_fresh_buffer_of_the_new_size_and_a_short_picture_is_refused()
    {
        var planes = new YuvPlanes();
        planes.Write(3, 2, Picture(10, 20, 30));
        byte[] bigger = new byte[YuvPlanes.FrameBytes(4, 4)];
        // The old 3 x 2 buffer is too small for the next 4 x 4 picture, so it is not recycled.
        Assert.Equal(bigger.Length, planes.Exchange(4, 4, bigger).Length);
        Assert.Equal((4, 4), (planes.Width, planes.Height));

        byte[] tooShort = new byte[5];
        // A refused picture returns to its caller, and size and version stay put: 2 counts the
        // Write and the one accepted Exchange.
        Assert.Same(tooShort, planes.Exchange(3, 2, tooShort));
        Assert.Equal((4, 4), (planes.Width, planes.Height));
        Assert.Equal(2, planes.Version);
    }
}
