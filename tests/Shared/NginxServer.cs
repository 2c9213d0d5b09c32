using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kalimat.TestSupport;

/// <summary>
/// Debian's nginx serving one site file on loopback, as the test's own user: one process (no master, no daemon) with its
/// prefix, pid, temporary and log files in a folder of the test's, so it touches nothing of the system's nginx.
/// </summary>
internal sealed class NginxServer : IDisposable
{
    private static readonly TimeSpan StartPatience = TimeSpan.FromSeconds(30);

    private static readonly string[] Places = ["/usr/sbin/nginx", "/usr/bin/nginx"];

    private readonly Process _process;

    private NginxServer(Process process, string folder)
    {
        _process = process;
        Folder = folder;
    }

    /// <summary>The installed nginx, or null: scripts/test.sh installs Debian's package.</summary>
    public static string? Binary => Places.FirstOrDefault(File.Exists);

    public string Folder { get; }

    /// <summary>Fails under CI (scripts/test.sh installs nginx, so a missing one is a broken machine there), skips elsewhere.</summary>
    public static void Require()
    {
        if (Binary is not null)
        {
            return;
        }

        Assert.False(string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase),
            "nginx is not installed (scripts/test.sh installs it)");
        Skip.If(true, "nginx is not installed");
    }

    /// <summary>Requests nginx served, one line each: method, path and query, status.</summary>
    public string AccessLog => Path.Combine(Folder, "access.log");

    public string ErrorLog => Path.Combine(Folder, "error.log");

    /// <summary>A loopback port nobody listens on now (the moment between asking and binding is the only risk).</summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>Checks and starts nginx with the site file, which listens on <paramref name="port"/>, and waits until it takes connections.</summary>
    public static NginxServer Start(string folder, string site, int port)
    {
        var nginx = Binary ?? throw new InvalidOperationException("nginx is not installed");
        Directory.CreateDirectory(folder);
        var config = Path.Combine(folder, "nginx.conf");
        File.WriteAllText(config, $$"""
            daemon off;
            master_process off;
            pid "{{folder}}/nginx.pid";
            error_log "{{folder}}/error.log" warn;
            events { worker_connections 1024; }
            http {
                log_format requests '$request_method $request_uri $status';
                access_log "{{folder}}/access.log" requests;
                client_body_temp_path "{{folder}}/body";
                proxy_temp_path "{{folder}}/proxy";
                fastcgi_temp_path "{{folder}}/fastcgi";
                uwsgi_temp_path "{{folder}}/uwsgi";
                scgi_temp_path "{{folder}}/scgi";
                include "{{site}}";
            }
            """);
        string[] arguments = ["-p", folder, "-c", config, "-e", Path.Combine(folder, "error.log")];
        using (var check = Process.Start(Info(nginx, [.. arguments, "-t"], redirect: true))!)
        {
            var output = check.StandardError.ReadToEndAsync();
            check.WaitForExit();
            if (check.ExitCode != 0)
            {
                throw new InvalidOperationException("nginx refuses the configuration:\n" + output.Result);
            }
        }

        // Its own messages go to the log files; the little it prints on start needs no reader.
        var server = new NginxServer(Process.Start(Info(nginx, arguments, redirect: false))!, folder);
        var deadline = DateTime.UtcNow + StartPatience;
        while (true)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return server;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline && !server._process.HasExited)
            {
                Thread.Sleep(50);
            }
            catch (SocketException)
            {
                var log = File.Exists(server.ErrorLog) ? File.ReadAllText(server.ErrorLog) : "";
                server.Dispose();
                throw new InvalidOperationException("nginx did not start:\n" + log);
            }
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    private static ProcessStartInfo Info(string nginx, IEnumerable<string> arguments, bool redirect)
    {
        var info = new ProcessStartInfo(nginx) { RedirectStandardError = redirect, RedirectStandardOutput = redirect, UseShellExecute = false };
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        return info;
    }
}
