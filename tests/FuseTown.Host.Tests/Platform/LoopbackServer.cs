/*
 * Serves hand-written HTTP answers to code under test on 127.0.0.1. The constructor starts
 * listening and runs AcceptLoop in the background; each accepted client gets its own Serve task,
 * which reads the request head, calls the test's answer function and closes the connection. They
 * share one stop token, so Dispose also ends an answer that would otherwise wait forever.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using FuseTown.Host.Ui;
using FuseTown.Host.Time;

namespace FuseTown.Host.Tests.PlatformServices;

/// <summary>
/// A raw HTTP server on a loopback port: reads each request's head, then lets the test
/// write whatever bytes it likes (or nothing at all) as the answer.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose, and the real number is known only after Start, which is why
    /// Url reads it from the endpoint.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<NetworkStream, CancellationToken, Task> _answer;
    private readonly Task _loop;

    public LoopbackServer(Func<NetworkStream, CancellationToken, Task> answer)
    {
        _answer = answer;
        // Listening begins before the constructor returns, so a client may connect at once and is
        // queued until the loop accepts it.
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/ads.json";

    public static Task Write(NetworkStream stream, string text, CancellationToken cancel) =>
        stream.WriteAsync(Encoding.UTF8.GetBytes(text), cancel).AsTask();

    /// <summary>
    /// The length counts UTF-8 bytes to match Write, so "é" counts as two. Each extra header must
    /// bring its own line ending, because the blank line follows directly.
    /// </summary>
    public static string Response(string status, string body, string extraHeaders = "") =>
        $"HTTP/1.1 {status}\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n{extraHeaders}\r\n{body}";

    public void Dispose()
    {
        // Cancelling comes first so that the loop can finish; the token source is disposed only
        // after the wait, which lasts five seconds at most.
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
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // Cancelling the token or stopping the listener ends the wait with one of these
                // exceptions, which is the normal way out.
                return;
            }

            // Not awaited, so a stalled answer does not keep the next client from being accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        // Closing the client also marks the end of a body that was sent without a length.
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                await ReadHead(stream);
                await _answer(stream, _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
            {
            }
        }
    }

    private async Task ReadHead(NetworkStream stream)
    {
        var seen = new StringBuilder();
        var buffer = new byte[1024];
        // The head may arrive in pieces. Searching all the text so far finds the blank line even
        // when it is split between two reads.
        while (!seen.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            int n = await stream.ReadAsync(buffer, _stop.Token);
            // Zero bytes means the client has closed its sending side; the answer function still
            // runs.
            if (n == 0)
            {
                return;
            }

            seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
    }
}
