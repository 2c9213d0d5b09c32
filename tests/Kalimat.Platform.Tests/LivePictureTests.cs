/*
 * Exercises the buffer exchange of a live picture and its link to drawing. A producer rents a
 * buffer, fills it and publishes it; a consumer takes the newest frame and returns it, after which
 * it can be rented again. The second test shows such a picture in a headless scene and watches
 * whether the layout asks for a redraw.
 */
namespace Kalimat.Platform.Tests;

/// <summary>Live pictures: the newest frame wins, a few buffers circulate, and a new frame is drawn even when nothing else changed.</summary>
public sealed class LivePictureTests
{
    [Fact]
    public void The_newest_frame_wins_and_buffers_are_reused()
    {
        var live = Picture.CreateLive("camera", 4, 2).Live!;
        Assert.False(live.HasFrame);
        Assert.Null(live.TakeNewest());

        var a = live.Rent();
        a[0] = 1;
        live.Publish(a);
        var b = live.Rent();
        b[0] = 2;
        // Handed in before the first was taken: the first goes back for reuse.
        live.Publish(b);
        // Publishing `b` pushed out the untaken `a`, so renting hands out the same array again.
        Assert.Same(a, live.Rent());
        var newest = live.TakeNewest();
        Assert.Same(b, newest);
        Assert.Null(live.TakeNewest());
        live.Return(newest!);
        Assert.Same(b, live.Rent());
        Assert.True(live.HasFrame);
        // Two publications make version 2; taking and returning left it alone. Clearing counts as
        // a change too, hence 3 below.
        Assert.Equal(2, live.Version);

        live.Clear();
        Assert.False(live.HasFrame);
        Assert.Equal(3, live.Version);
        // A buffer whose length does not match the picture's size is refused.
        Assert.Throws<ArgumentException>(() => live.Publish(new byte[5]));
    }

    [Fact]
    public void A_frame_handed_to_a_shown_live_picture_asks_for_drawing()
    {
        using var host = new HeadlessHost(TimeProvider.System);
        var picture = Picture.CreateLive("camera", 8, 6);
        host.Register(1, "Live", scene =>
        {
            var canvas = scene.Create("Canvas");
            canvas.AddComponent<CanvasScale>().ScaleFactor = LayoutPass.ReferenceScaleFactor;
            var view = canvas.CreateChild("Feed");
            view.Rect.Anchored(0, 0, 100, 100, 400, 300);
            view.AddComponent<ImageView>().Picture = picture;
        });
        host.Load(1);
        host.Steps(3);
        // The scene has settled, so the drawing asked for below can only come from the new frame.
        Assert.False(host.Engine.Layout.NeedsDrawing);

        // Nothing is written into the buffer: publishing alone must cause one drawn frame, after
        // which the layout is quiet again.
        picture.Live!.Publish(picture.Live.Rent());
        host.Step();
        Assert.True(host.Engine.Layout.NeedsDrawing);
        host.Step();
        Assert.False(host.Engine.Layout.NeedsDrawing);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    [InlineData(5000, 10)]
    public void A_live_picture_has_a_size_within_the_picture_bound(int w, int h) =>
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => Picture.CreateLive("x", w, h));
}
