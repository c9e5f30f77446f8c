using System.Net;
using System.Net.Sockets;
using System.Text;

namespace FuseTown.TestSupport;

/// <summary>
/// A raw HTTP server on a free 127.0.0.1 port, shared by the test projects. Each request's head is read,
/// then <see cref="Answer"/> writes whatever bytes it likes, or nothing at all (a server that never answers).
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private int _requests;

    public LoopbackHttpServer(Func<NetworkStream, CancellationToken, Task>? answer = null)
    {
        Answer = answer ?? Json("{}");
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    public Func<NetworkStream, CancellationToken, Task> Answer { get; set; }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/ads-config.json";

    /// <summary>Requests whose head was read.</summary>
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>200 with the body and its length.</summary>
    public static Func<NetworkStream, CancellationToken, Task> Json(string body, int status = 200) =>
        Raw(Encoding.UTF8.GetBytes(body), status, withLength: true);

    /// <summary>Writes the status line, the length header unless told not to, and the body, then closes.</summary>
    public static Func<NetworkStream, CancellationToken, Task> Raw(byte[] body, int status = 200, bool withLength = true) =>
        async (stream, cancel) =>
        {
            string head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Type: application/json\r\n"
                + (withLength ? $"Content-Length: {body.Length}\r\n" : "")
                + "Connection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), cancel);
            await stream.WriteAsync(body, cancel);
        };

    /// <summary>Reads the request and then says nothing until the test ends.</summary>
    public static Func<NetworkStream, CancellationToken, Task> Silent() =>
        async (_, cancel) => await Task.Delay(Timeout.Infinite, cancel);

    /// <summary>Writes text as it stands, for answers a test spells out byte by byte.</summary>
    public static Task Write(NetworkStream stream, string text, CancellationToken cancel) =>
        stream.WriteAsync(Encoding.UTF8.GetBytes(text), cancel).AsTask();

    /// <summary>A whole response with the status line, a JSON content type, the length and the body.</summary>
    public static string Response(string status, string body, string extraHeaders = "") =>
        $"HTTP/1.1 {status}\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n{extraHeaders}\r\n{body}";

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        var connections = new List<Task>();
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                break;
            }

            connections.Add(Serve(client));
        }

        try
        {
            await Task.WhenAll(connections);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                await ReadHead(stream, _stop.Token);
                Interlocked.Increment(ref _requests);
                await Answer(stream, _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
            {
                // The client went away or the test ended.
            }
        }
    }

    private static async Task ReadHead(NetworkStream stream, CancellationToken cancel)
    {
        var buffer = new byte[4096];
        var seen = new StringBuilder();
        while (!seen.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            int read = await stream.ReadAsync(buffer, cancel);
            if (read == 0)
            {
                return;
            }

            seen.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }
    }
}
