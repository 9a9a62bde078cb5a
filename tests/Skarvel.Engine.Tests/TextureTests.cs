/*
 * Checks that Texture.Defer only queues a paint and raises Version, and that the first pixel read
 * runs the queue in order.
 */
namespace Skarvel.Engine.Tests;

public sealed class TextureTests
{
    [Fact]
    public void Deferred_paints_run_in_order_on_the_first_read_of_the_pixels_and_only_once()
    {
        var t = new Texture(2, 1);
        int version = t.Version;
        var order = new List<int>();
        t.Defer(() => { order.Add(1); t.SetPixel(0, 0, Color.White); });
        t.Defer(() => { order.Add(2); t.SetPixel(1, 0, new Color(1, 0, 0, 1)); t.SetPixel(0, 0, new Color(0, 0, 1, 1)); });
        Assert.True(t.HasDeferredPaint);
        Assert.Empty(order);
        Assert.True(t.Version > version); // an uploaded copy is stale

        Assert.Equal(new Color(0, 0, 1, 1), t.GetPixel(0, 0)); // the later paint wins
        Assert.Equal(new Color(1, 0, 0, 1), t.GetPixel(1, 0));
        // Another read, this time through Pixels, must find the queue empty; a rerun would make
        // order 1, 2, 1, 2.
        _ = t.Pixels;
        Assert.Equal([1, 2], order);
        Assert.False(t.HasDeferredPaint);
    }
}
