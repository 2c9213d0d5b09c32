/*
 * Tests how the picture cache turns pictures into textures, with fake backends standing in for the
 * real decoder and graphics card. The constructor registers a scrolling grid of picture tiles with
 * a headless host. Frames then plays the renderer's part: it steps the host, opens a cache frame
 * and asks for the pictures in view. Some tests skip the scene and drive the cache directly
 * through BeginFrame and Get. What the cache did is read from the state it leaves on a picture,
 * from its own totals and from what the backend recorded.
 */
using System.Buffers.Binary;
using System.Numerics;
using Kalimat.Desktop.Rendering;
using Kalimat.Platform.Headless;
using Kalimat.Platform.Layout;
using Kalimat.Platform.Services;
using Kalimat.Platform.Ui;
using Raylib_cs;

namespace Kalimat.Desktop.Tests;

/// <summary>Pictures become textures when they come into view, at the size drawn, and leave when out of view or over budget.</summary>
public sealed class PictureTextureTests : IDisposable
{
    /// <summary>
    /// Three columns of 300-unit cells give 20 rows, 6000 units of height to scroll through.
    /// </summary>
    private const int Tiles = 60;
    private readonly HeadlessHost _host = new(TimeProvider.System);
    private readonly FakeBackend _backend = new();
    /// <summary>
    /// A separate Picture per tile, since the cached texture hangs on the picture itself: one
    /// shared instance would make the whole grid look resident as soon as one tile loaded.
    /// </summary>
    private readonly Picture[] _pictures = Enumerable.Range(0, Tiles).Select(_ => PngHeader(512, 512)).ToArray();

    public PictureTextureTests() => _host.Register(1, "Grid", scene =>
    {
        var canvas = scene.Create("Canvas");
        canvas.AddComponent<CanvasScale>().ScaleFactor = LayoutPass.ReferenceScaleFactor;
        var view = canvas.CreateChild("View");
        view.Rect.Fill(0, 400, 0, 0);
        view.AddComponent<ScrollView>();
        var grid = view.CreateChild("Grid");
        grid.Rect.Fill();
        var g = grid.AddComponent<GridLayout>();
        g.CellSize = new Vector2(300, 300);
        g.Columns = 3;
        for (var i = 0; i < Tiles; i++)
        {
            var tile = grid.CreateChild("Tile" + i);
            tile.AddComponent<ImageView>().Picture = _pictures[i];
        }
    });

    public void Dispose() => _host.Dispose();

    // A picture file's header is all the game reads of its size; the fake backend never decodes.
    private static Picture PngHeader(int w, int h)
    {
        // 33 bytes are a PNG's 8-byte signature plus one IHDR chunk: 4 of length, 4 of type, 13 of
        // data and 4 of checksum. Beyond the width and height, the data and checksum stay zero.
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        // PNG stores its numbers big-endian; the width starts right after the 16 bytes copied
        // above, the height 4 bytes later.
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), w);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), h);
        return Picture.TryDecode(bytes)!;
    }

    private sealed class FakeBackend : IPictureBackend
    {
        /// <summary>
        /// Ids start at 1 because 0 means no texture in OpenGL.
        /// </summary>
        private uint _next = 1;
        /// <summary>
        /// The sizes asked for, in order; a decode that throws adds nothing here.
        /// </summary>
        public readonly List<(int W, int H)> Decoded = [];
        public readonly HashSet<uint> Live = [];

        /// <summary>Decoding throws, as a crafted file can make a decoder do.</summary>
        public bool Breaks { get; set; }

        public DecodedPicture? Decode(byte[] encoded, int maxW, int maxH)
        {
            if (Breaks)
            {
                throw new InvalidOperationException("crafted");
            }

            Decoded.Add((maxW, maxH));
            return new DecodedPicture { Width = maxW, Height = maxH, Pixels = [] };
        }

        public Texture2D Upload(DecodedPicture pixels)
        {
            var id = _next++;
            Live.Add(id);
            return new Texture2D { Id = id, Width = pixels.Width, Height = pixels.Height };
        }

        public void GenerateMipmaps(ref Texture2D texture)
        {
        }

        /// <summary>
        /// Removing the id makes a second unload of the same texture fail the test, and leaves in
        /// Live just the textures still held.
        /// </summary>
        public void Unload(Texture2D texture) => Assert.True(Live.Remove(texture.Id), "a texture unloaded twice or never uploaded");
    }

    // What the renderer does with pictures each drawn frame: every placed picture that can be seen is asked for at its drawn size.
    private void Frames(PictureTextures textures, int count, float pixelsPerUnit = 0.5f)
    {
        for (var f = 0; f < count; f++)
        {
            _host.Step();
            textures.BeginFrame();
            foreach (var obj in _host.Engine.Layout.Drawn)
            {
                var state = obj.Placement!;
                // A tile scrolled out has an empty Seen, so it is not asked for and starts to age
                // towards release.
                if (obj.GetComponent<ImageView>() is { Picture: { } picture } && !state.Seen.IsEmpty)
                {
                    // The size comes from the whole Rect, not the visible part, so a tile half cut
                    // off by the view's edge still asks for 300 × 0.5 = 150 pixels.
                    textures.Get(picture, state.Rect.W * pixelsPerUnit, state.Rect.H * pixelsPerUnit);
                }
            }
        }
    }

    private static bool Resident(Picture p) => p.BackendCache is PictureTexture { Loaded: true };

    private ScrollView View => _host.Require("View").Require<ScrollView>();

    [Fact]
    public void A_picture_scrolled_out_of_view_is_released_and_comes_back_when_scrolled_in()
    {
        // Decoding without workers makes arrival depend on frames alone, so a small fixed number
        // of them is enough.
        using var textures = new PictureTextures(_backend, decodeOnWorkers: false);
        _host.Load(1);
        Frames(textures, 3);
        Assert.True(Resident(_pictures[0]));
        Assert.False(Resident(_pictures[^1]), "a tile far below the view was never drawn, so never decoded");

        View.Offset = View.MaxOffset;
        // The 40 frames on top leave slack past the eviction age.
        Frames(textures, (int)PictureTextures.EvictAfterFrames + 40);

        Assert.False(Resident(_pictures[0]));
        Assert.True(Resident(_pictures[^1]));
        // The cache's own count must match uploads minus unloads, which would expose a texture
        // dropped without being unloaded.
        Assert.Equal(textures.ResidentCount, _backend.Live.Count);

        View.Offset = 0;
        Frames(textures, 3);

        Assert.True(Resident(_pictures[0]));
    }

    [Fact]
    public void Over_its_budget_the_cache_keeps_what_is_drawn_and_releases_the_least_recently_drawn()
    {
        // 150 × 150 pixels a tile: room for about 15 tiles, fewer than a scroll through all of them touches.
        const long budget = 15L * 150 * 150 * 4;
        using var textures = new PictureTextures(_backend, decodeOnWorkers: false, budgetBytes: budget);
        _host.Load(1);
        Frames(textures, 3);
        var onScreen = _pictures.Count(Resident);

        for (var step = 0; step < 40; step++)
        {
            // 40 steps of 150 units add up to the grid's 6000, so the scroll passes all the rows.
            View.Offset += 150;
            Frames(textures, 2);
            // What is drawn is kept even over budget, so the limit is the larger of the budget
            // (1,350,000 bytes) and twice the first screen's tiles at 90,000 bytes apiece.
            Assert.True(textures.ResidentBytes <= Math.Max(budget, onScreen * 2 * 150L * 150 * 4), "resident " + textures.ResidentBytes);
        }

        Assert.True(Resident(_pictures[^1]));
        Assert.False(Resident(_pictures[0]));
    }

    [Theory]
    // picture size, drawn box, aspect kept: the texture made
    [InlineData(512, 512, 150, 150, true, 150, 150)]
    [InlineData(512, 512, 900, 900, true, 512, 512)]
    [InlineData(512, 256, 100, 100, true, 100, 50)]
    [InlineData(512, 256, 100, 100, false, 100, 100)]
    [InlineData(300, 600, 1000, 150, true, 75, 150)]
    public void A_texture_is_made_at_the_size_it_is_drawn_never_larger_than_the_picture(int pw, int ph, float w, float h, bool keep, int tw, int th)
    {
        // With the aspect kept, the tighter side decides: 300 × 600 in a 1000 × 150 box scales by
        // 150 / 600 = 0.25 to 75 × 150.
        Assert.Equal((tw, th), PictureTextures.TargetSize(PngHeader(pw, ph), w, h, keep));
    }

    [Fact]
    public void A_picture_drawn_larger_elsewhere_is_remade_at_the_larger_size()
    {
        using var textures = new PictureTextures(_backend, decodeOnWorkers: false);
        var picture = PngHeader(512, 512);
        textures.BeginFrame();
        textures.Get(picture, 150, 150);
        textures.BeginFrame();
        // The first Get only starts the work; its texture is there after the next BeginFrame.
        Assert.Equal(150, textures.Get(picture, 150, 150)!.Width);

        // The details panel shows the same picture larger.
        textures.Get(picture, 400, 400);
        textures.BeginFrame();

        // Asking for the smaller size again returns the 400 texture: the cache grows a texture but
        // does not shrink it for a smaller box.
        Assert.Equal(400, textures.Get(picture, 150, 150)!.Width);
        Assert.Equal([(150, 150), (400, 400)], _backend.Decoded);
        // One live texture means the 150 one was unloaded when its replacement came.
        Assert.Single(_backend.Live);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_texture_lets_the_bytes_go_and_a_texture_made_again_reads_them_again(bool readable)
    {
        var bytes = TestPictures.Png(512, 512);
        var picture = Picture.TryDecode(bytes)!;
        var rereads = 0;
        picture.AllowReread(_ =>
        {
            rereads++;
            return Task.FromResult(readable ? bytes : null);
        });
        using var textures = new PictureTextures(_backend, decodeOnWorkers: false);
        void Frame(bool draw)
        {
            textures.BeginFrame();
            if (draw)
            {
                textures.Get(picture, 150, 150);
            }
        }

        Frame(true);
        Frame(true);
        Assert.True(Resident(picture));
        Assert.Null(picture.Encoded);

        // Out of view long enough to be released, then back.
        for (var f = 0; f <= PictureTextures.EvictAfterFrames + 30; f++)
        {
            // Frames pass without a Get, which to the cache is a picture out of view.
            Frame(false);
        }

        Assert.False(Resident(picture));
        Frame(true);
        Frame(true);
        Assert.Equal(1, rereads);
        Assert.Equal(readable, Resident(picture));
        // Bytes that could not be had are not a broken picture: asked for again, but not every frame.
        Assert.False(picture.BackendCache is PictureTexture { Failed: true });
        for (var f = 0; f < PictureTextures.RetryAfterFrames; f++)
        {
            Frame(true);
        }

        // With the bytes back, the texture is resident and needs no more reads; without them, this
        // many frames bring exactly one further try.
        Assert.Equal(readable ? 1 : 2, rereads);
    }

    [Fact]
    public void A_picture_that_breaks_the_decoder_is_drawn_empty_and_named_in_the_log()
    {
        var lines = new CaptureLogSink();
        using var log = new DebugLog(lines);
        using var textures = new PictureTextures(_backend, decodeOnWorkers: false, log: log);
        _backend.Breaks = true;
        var picture = PngHeader(512, 512);
        textures.BeginFrame();
        textures.Get(picture, 150, 150);
        // The failure surfaces here as state and a log line; the decoder's exception does not
        // reach the caller.
        textures.BeginFrame();

        Assert.True(picture.BackendCache is PictureTexture { Failed: true, Loaded: false });
        Assert.Contains("Picture '" + picture.Name + "' could not be decoded (InvalidOperationException: crafted)", lines.Lines);
    }

    [Fact]
    public void No_more_than_two_pictures_are_decoded_at_once_and_every_one_arrives()
    {
        // Each decode holds its pixels until uploaded; a screen of large pictures decoded together spiked memory.
        var backend = new CountingBackend();
        using var textures = new PictureTextures(backend, decodeOnWorkers: true);
        _host.Load(1);
        // The frame limit ends the loop if a picture never arrives, leaving the assertion below to
        // fail instead of hanging.
        for (var frame = 0; frame < 20_000 && _pictures.Take(12).Any(p => !Resident(p)); frame++)
        {
            Frames(textures, 1);
            Thread.Sleep(1);
        }

        Assert.All(_pictures.Take(12), p => Assert.True(Resident(p)));
        // The lower bound of 1 proves the counter saw a decode at all.
        Assert.InRange(backend.MostAtOnce, 1, PictureTextures.MaxDecoding);
    }

    // Decodes slowly enough on the workers that unbounded starts would overlap.
    private sealed class CountingBackend : IPictureBackend
    {
        private readonly Lock _gate = new();
        private int _now;
        private uint _next = 1;

        public int MostAtOnce { get; private set; }

        public DecodedPicture? Decode(byte[] encoded, int maxW, int maxH)
        {
            var now = Interlocked.Increment(ref _now);
            lock (_gate)
            {
                // Comparing and storing is two steps, so without the lock a worker could overwrite
                // a higher peak with a lower one.
                MostAtOnce = Math.Max(MostAtOnce, now);
            }

            // The sleep sits between the increment and the decrement, so decodes running together
            // are counted together.
            Thread.Sleep(20);
            Interlocked.Decrement(ref _now);
            return new DecodedPicture { Width = maxW, Height = maxH, Pixels = [] };
        }

        public Texture2D Upload(DecodedPicture pixels) => new() { Id = _next++, Width = pixels.Width, Height = pixels.Height };

        public void GenerateMipmaps(ref Texture2D texture)
        {
        }

        public void Unload(Texture2D texture)
        {
        }
    }
}
