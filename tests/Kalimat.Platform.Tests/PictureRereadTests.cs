namespace Kalimat.Platform.Tests;

/// <summary>
/// Downloaded pictures hold their bytes only while the newest of them fit a bound, and a picture that let its
/// bytes go fetches them again from its address, accepted only as the same picture.
/// </summary>
public sealed class PictureRereadTests : IDisposable
{
    private static readonly TimeSpan RealTimeout = TimeSpan.FromSeconds(30);
    private readonly LoopbackHttpServer _server = new();
    private readonly HeadlessHost _host = new(TimeProvider.System);

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    private Picture Download(HttpWebClient web, string path)
    {
        var request = web.GetPicture(_server.Url(path));
        request.Send();
        _host.RunUntilReal(() => request.IsDone, "picture " + path + " downloaded", RealTimeout);
        Assert.False(request.IsConnectionError || request.IsHttpError, request.Error);
        return request.Picture!;
    }

    [Fact]
    public void Only_the_first_pictures_within_the_bound_keep_their_bytes()
    {
        var pngs = Enumerable.Range(1, 5).Select(i => TestPictures.Png(10 * i, 10)).ToArray();
        for (var i = 0; i < pngs.Length; i++)
        {
            _server.Png("/p" + i + ".png", pngs[i]);
        }

        // Room for the first two: the home screen shows the first ones, the rest stream through.
        using var web = new HttpWebClient(_host.Engine.MainThread, TimeProvider.System, heldPictureBytes: pngs[0].Length + pngs[1].Length);
        var pictures = Enumerable.Range(0, pngs.Length).Select(i => Download(web, "/p" + i + ".png")).ToArray();

        Assert.All(pictures, p => Assert.True(p.CanReread));
        Assert.Equal([true, true, false, false, false], pictures.Select(p => p.Encoded is not null));
        Assert.Equal(pngs.Select(p => p.Length), pictures.Select(p => p.EncodedLength));
    }

    public static TheoryData<string, bool> Rereads => new()
    {
        // What the address answers the second time, and whether the bytes are taken.
        { "the same picture", true },
        { "a picture of another size", false },
        { "not found", false },
        { "not a picture", false },
    };

    [Theory]
    [MemberData(nameof(Rereads))]
    public async Task A_picture_that_let_its_bytes_go_fetches_them_again_as_the_same_picture(string second, bool taken)
    {
        var png = TestPictures.Png(30, 20);
        _server.Png("/tile.png", png);
        using var web = new HttpWebClient(_host.Engine.MainThread, TimeProvider.System);
        var picture = Download(web, "/tile.png");
        Assert.Same(picture.Encoded, await picture.ReadEncodedAsync());

        picture.DropEncoded();
        Assert.Null(picture.Encoded);
        switch (second)
        {
            case "a picture of another size": _server.Png("/tile.png", TestPictures.Png(20, 30)); break;
            case "not found": _server.Status("/tile.png", 404); break;
            case "not a picture": _server.Text("/tile.png", "hello"); break;
        }

        var again = await picture.ReadEncodedAsync();

        Assert.Equal(taken ? png : null, again);
        Assert.Equal(2, _server.Count("/tile.png"));
        // Bytes read again are handed over, not kept.
        Assert.Null(picture.Encoded);
    }

    [Fact]
    public void A_picture_that_cannot_read_again_keeps_its_bytes()
    {
        var picture = Picture.TryDecode(TestPictures.Png(4, 4))!;
        picture.DropEncoded();
        Assert.False(picture.CanReread);
        Assert.NotNull(picture.Encoded);
    }
}
