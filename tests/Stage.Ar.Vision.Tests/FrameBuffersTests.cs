namespace Stage.Ar.Vision.Tests;

public class FrameBuffersTests
{
    [Fact]
    public void A_buffer_in_use_is_never_handed_out_again_and_returned_ones_are_reused()
    {
        var buffers = new FrameBuffers();
        byte[] one = [1, 1, 1, 1], two = [2, 2, 2, 2];

        var first = buffers.Copy(one)!;
        var second = buffers.Copy(two)!;
        Assert.NotSame(first, second);
        Assert.NotSame(one, first);
        Assert.Equal(one, first);
        Assert.Equal(two, second);

        // The worker is done with the first: the next frame goes into it, while the second is still held.
        buffers.Return(first);
        var third = buffers.Copy(two)!;
        Assert.Same(first, third);
        Assert.Equal(two, third);
        Assert.NotSame(second, buffers.Copy(one));

        // A source of another size never gets a buffer of the old size.
        buffers.Return(second);
        Assert.Equal(8, buffers.Copy(new byte[8])!.Length);
        Assert.Null(buffers.Copy(null));
    }
}
