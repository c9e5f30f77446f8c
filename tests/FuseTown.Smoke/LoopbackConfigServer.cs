using System.Net;
using System.Net.Sockets;
using System.Text;
using FuseTown.Host.Ui;

namespace FuseTown.Smoke;

/// <summary>
/// The game's ad configuration server, in-process on 127.0.0.1 at a free port: answers every GET with
/// one JSON document (a plain HTTP/1.1 response, then closes the connection).
/// </summary>
internal sealed class LoopbackConfigServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly byte[] _response;
    private readonly Thread _thread;
    private int _requests;

    public LoopbackConfigServer(string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = $"HTTP/1.1 200 OK\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        _response = [.. Encoding.ASCII.GetBytes(head), .. bytes];
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _thread = new Thread(Serve) { IsBackground = true, Name = "ad config server" };
        _thread.Start();
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/ads-config.json";

    public int Requests => Volatile.Read(ref _requests);

    /// <summary>The repository's own configuration file.</summary>
    public static LoopbackConfigServer ForRepositoryConfig() => new(File.ReadAllText(Path.Combine(Tools.RepoRoot, "content", "ads", "ads-config.json")));

    /// <summary>
    /// The repository's configuration without its interstitial pacing, for runs that check every
    /// placement inside a minute of play (pacing has tests of its own).
    /// </summary>
    public static LoopbackConfigServer ForRepositoryConfigUnpaced()
    {
        var doc = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(Tools.RepoRoot, "content", "ads", "ads-config.json")))!.AsObject();
        foreach (string key in new[] { "InterstitialMinIntervalSeconds", "InterstitialStartDelaySeconds", "InterstitialSessionCap", "ResultBeforeInterstitial" })
        {
            doc.Remove(key);
        }

        return new(doc.ToJsonString());
    }

    public void Dispose()
    {
        _listener.Stop();
        _thread.Join(5000);
    }

    private void Serve()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = _listener.AcceptTcpClient();
            }
            catch (SocketException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }

            using (client)
            {
                try
                {
                    client.ReceiveTimeout = 5000;
                    var stream = client.GetStream();
                    ReadHead(stream);
                    stream.Write(_response);
                    Interlocked.Increment(ref _requests);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    /// <summary>Reads up to the blank line that ends the request's head (a GET has no body).</summary>
    private static void ReadHead(NetworkStream stream)
    {
        uint lastFour = 0;
        int b;
        while ((b = stream.ReadByte()) >= 0)
        {
            lastFour = (lastFour << 8) | (uint)b;
            if (lastFour == 0x0D0A0D0A)
            {
                return;
            }
        }
    }
}
