using System.Net.Sockets;
using System.Text;

namespace Kalimat.CategoryService.Tests;

/// <summary>Sends a request line exactly as written; HttpClient would tidy up dot segments and escapes first.</summary>
internal static class RawHttp
{
    public static async Task<int> StatusAsync(Uri baseAddress, string requestLine, string extraHeaders = "")
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(baseAddress.Host, baseAddress.Port);
        await using var stream = tcp.GetStream();
        var request = $"{requestLine}\r\nHost: {baseAddress.Authority}\r\nConnection: close\r\n{extraHeaders}\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var status = await reader.ReadLineAsync() ?? "";
        // "HTTP/1.1 404 Not Found"
        var parts = status.Split(' ');
        return parts.Length > 1 && int.TryParse(parts[1], out var code) ? code : -1;
    }
}
