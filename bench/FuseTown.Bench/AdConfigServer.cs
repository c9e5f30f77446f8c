using System.Net;
using System.Net.Sockets;
using FuseTown.Host.Time;

namespace FuseTown.Bench;

/// <summary>
/// Serves the shipped ad configuration on a loopback port, as scripts/play.sh does, so the measured game
/// runs its banners and ad sources the way a player's does.
/// </summary>
internal sealed class AdConfigServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly byte[] _body;
    private readonly Task _loop;

    public AdConfigServer(string file)
    {
        _body = File.ReadAllBytes(file);
        int port = FreePort();
        Url = $"http://127.0.0.1:{port}/ads-config.json";
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        _loop = Task.Run(Serve);
    }

    public string Url { get; }

    public void Dispose()
    {
        // Stopping comes before the wait, because the loop sits in GetContextAsync until the
        // listener stops.
        _listener.Stop();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }

        _listener.Close();
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. It is released again because HttpListener
        // needs a definite number in its prefix.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Stopping the listener fails the pending wait, and this turns that failure into a
                // normal end of the task.
                return;
            }

            using var response = context.Response;
            response.ContentType = "application/json";
            response.ContentLength64 = _body.Length;
            await response.OutputStream.WriteAsync(_body);
        }
    }
}
