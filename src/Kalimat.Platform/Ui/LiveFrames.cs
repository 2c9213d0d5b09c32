namespace Kalimat.Platform.Ui;

/// <summary>
/// The frames of a live picture: RGBA, <see cref="Width"/> × <see cref="Height"/>, the newest
/// wins. A producer (a camera's reader, a video decoder) fills a buffer from <see cref="Rent"/>
/// and hands it in with <see cref="Publish"/>, on any thread; the drawing backend takes the newest
/// with <see cref="TakeNewest"/> and gives the buffer back with <see cref="Return"/>. At most a
/// few buffers exist however fast frames come, and none is allocated once they circulate.
/// </summary>
public sealed class LiveFrames
{
    private byte[]? _pending;
    private byte[]? _spare;
    private int _version;
    private volatile bool _hasFrame;

    internal LiveFrames(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Bytes of one frame (four a pixel).</summary>
    public int FrameBytes => Width * Height * 4;

    /// <summary>Counts the frames handed in (and clears): a drawn picture whose version moved has new pixels.</summary>
    public int Version => Volatile.Read(ref _version);

    /// <summary>A frame has been handed in since the picture was made or last cleared; otherwise nothing is to be drawn.</summary>
    public bool HasFrame => _hasFrame;

    /// <summary>A buffer of one frame to fill: a returned one when there is one, else a new one.</summary>
    public byte[] Rent() => Interlocked.Exchange(ref _spare, null) ?? new byte[FrameBytes];

    /// <summary>Hands in a filled buffer, which belongs to the picture from now on; a frame not yet taken is replaced.</summary>
    public void Publish(byte[] frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.Length != FrameBytes)
        {
            throw new ArgumentException("a frame of " + Width + " x " + Height + " has " + FrameBytes + " bytes, not " + frame.Length, nameof(frame));
        }

        if (Interlocked.Exchange(ref _pending, frame) is { } older)
        {
            Return(older);
        }

        _hasFrame = true;
        Interlocked.Increment(ref _version);
    }

    /// <summary>The newest frame handed in since the last call, or null; give it back with <see cref="Return"/> once used.</summary>
    public byte[]? TakeNewest() => Interlocked.Exchange(ref _pending, null);

    /// <summary>Gives a used buffer back for the next frame.</summary>
    public void Return(byte[] frame)
    {
        if (frame is not null && frame.Length == FrameBytes)
        {
            Interlocked.CompareExchange(ref _spare, frame, null);
        }
    }

    /// <summary>Nothing to show any more (the feed failed or its file ended badly): the view draws nothing until the next frame.</summary>
    public void Clear()
    {
        _hasFrame = false;
        if (Interlocked.Exchange(ref _pending, null) is { } older)
        {
            Return(older);
        }

        Interlocked.Increment(ref _version);
    }
}
