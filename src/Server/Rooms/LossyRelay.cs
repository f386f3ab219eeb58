using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Ravelmoor.Rooms;

/// <summary>
/// A UDP relay in front of the room service that drops a share of the datagrams and delays the rest, each way, to try
/// the online mode on a poor network. (The transport library's own simulation is compiled out of its release build.)
/// Each client address gets an upstream socket of its own, so the service still tells the clients apart.
/// </summary>
public sealed class LossyRelay : IDisposable
{
    private readonly UdpClient _front;
    private readonly IPEndPoint _service;
    private readonly int _lossPercent;
    private readonly int _delayMs;
    private readonly ConcurrentDictionary<IPEndPoint, UdpClient> _upstream = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Random _random = new();
    private readonly object _randomGate = new();

    /// <param name="latencyMs">round trip added: half of it each way.</param>
    public LossyRelay(IPAddress bind, int port, IPEndPoint service, int lossPercent, int latencyMs)
    {
        _front = new UdpClient(new IPEndPoint(bind, port));
        _service = service;
        _lossPercent = Math.Clamp(lossPercent, 0, 100);
        _delayMs = Math.Max(0, latencyMs / 2);
        _ = Task.Run(FrontLoop);
    }

    public int Port => ((IPEndPoint)_front.Client.LocalEndPoint!).Port;

    private bool Lost()
    {
        lock (_randomGate) return _random.Next(100) < _lossPercent;
    }

    private async Task FrontLoop()
    {
        while (await Receive(_front) is { } r)
        {
            var up = _upstream.GetOrAdd(r.RemoteEndPoint, client =>
            {
                var u = new UdpClient(new IPEndPoint(_service.Address, 0));
                _ = Task.Run(() => BackLoop(u, client));
                return u;
            });
            Forward(up, r.Buffer, _service);
        }
    }

    private async Task BackLoop(UdpClient up, IPEndPoint client)
    {
        while (await Receive(up) is { } r) Forward(_front, r.Buffer, client);
    }

    /// <summary>The next datagram on the socket, or null once the relay stops.</summary>
    private async Task<UdpReceiveResult?> Receive(UdpClient socket)
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                return await socket.ReceiveAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return null;
            }
            catch (SocketException)
            {
                // a client's port went away; the others go on
            }
        }
        return null;
    }

    private void Forward(UdpClient via, byte[] datagram, IPEndPoint to)
    {
        if (Lost()) return;
        if (_delayMs == 0)
        {
            Send(via, datagram, to);
            return;
        }
        _ = Task.Delay(_delayMs, _stop.Token).ContinueWith(t =>
        {
            if (!t.IsCanceled) Send(via, datagram, to);
        }, TaskScheduler.Default);
    }

    private static void Send(UdpClient via, byte[] datagram, IPEndPoint to)
    {
        try
        {
            via.Send(datagram, datagram.Length, to);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _front.Dispose();
        foreach (var u in _upstream.Values) u.Dispose();
        _stop.Dispose();
    }
}
