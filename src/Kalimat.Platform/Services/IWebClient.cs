using Kalimat.Platform.Ui;

namespace Kalimat.Platform.Services;

/// <summary>
/// HTTP GET requests whose completion is awaited by game code. Continuations resume on the
/// main thread in the frame's async phase, never inline with the call that started them.
/// </summary>
public interface IWebClient
{
    /// <summary>A request for a UTF-8 text body. Nothing is sent until <see cref="WebRequest.Send"/>.</summary>
    WebRequest GetText(string url);

    /// <summary>A request whose body is decoded into a picture.</summary>
    WebRequest GetPicture(string url);
}

public abstract class WebRequest
{
    protected WebRequest(string url) => Url = url;

    public string Url { get; }
    public bool IsDone { get; protected set; }
    /// <summary>No connection, name look-up failure, refused, time-out, or a body the client refused.</summary>
    public bool IsConnectionError { get; protected set; }
    /// <summary>The server answered with status 400 or more.</summary>
    public bool IsHttpError { get; protected set; }
    public int StatusCode { get; protected set; }
    public string? Error { get; protected set; }
    public string? Text { get; protected set; }
    public Picture? Picture { get; protected set; }

    /// <summary>Sends the request; await the result to resume on the main thread once it completes.</summary>
    public abstract WebOperation Send();

    /// <summary>Frees what the request holds (its body and picture).</summary>
    public virtual void Release()
    {
        Text = null;
    }
}
