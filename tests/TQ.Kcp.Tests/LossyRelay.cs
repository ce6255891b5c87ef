using System.Net;
using System.Net.Sockets;

namespace TQ.Kcp.Tests;

/// <summary>
/// A datagram relay on loopback between one client and one target that drops and reorders datagrams in
/// both directions. It is pumped from the test's loop; its random source is seeded, so a run repeats.
/// </summary>
sealed class LossyRelay : IDisposable
{
    readonly Socket front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
    readonly Socket back = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
    readonly IPEndPoint target;
    readonly Random random;
    readonly double loss, reorder;
    readonly byte[] buffer = new byte[64 * 1024];
    readonly List<(byte[] data, bool toTarget, int age)> held = new();
    EndPoint client;

    public LossyRelay(IPEndPoint target, double loss, double reorder, int seed)
    {
        this.target = target;
        this.loss = loss;
        this.reorder = reorder;
        random = new Random(seed);
        front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
    }

    public IPEndPoint EndPoint => (IPEndPoint)front.LocalEndPoint;
    public int Forwarded { get; private set; }
    public int Dropped { get; private set; }
    public int Reordered { get; private set; }

    /// <summary>Moves every waiting datagram one hop on, dropping some and holding some back behind later ones.</summary>
    public void Pump()
    {
        for (int i = held.Count - 1; i >= 0; i--)
        {
            var h = held[i];
            if (h.age >= 2 || random.NextDouble() < 0.5)
            {
                held.RemoveAt(i);
                Forward(h.data, h.toTarget);
            }
            else held[i] = (h.data, h.toTarget, h.age + 1);
        }
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        // Received until nothing is waiting: asking what is available reads an empty datagram as nothing.
        while (front.Poll(0, SelectMode.SelectRead))
        {
            int n;
            try { n = front.ReceiveFrom(buffer, ref from); }
            catch (SocketException) { continue; }
            client = new IPEndPoint(((IPEndPoint)from).Address, ((IPEndPoint)from).Port);
            Pass(buffer.AsSpan(0, n).ToArray(), toTarget: true);
        }
        while (back.Poll(0, SelectMode.SelectRead))
        {
            int n;
            try { n = back.ReceiveFrom(buffer, ref from); }
            catch (SocketException) { continue; }
            Pass(buffer.AsSpan(0, n).ToArray(), toTarget: false);
        }
    }

    /// <summary>A datagram of the test's own to the client, from the address the client talks to.</summary>
    public void SendToClient(byte[] data) => front.SendTo(data, client);

    /// <summary>A datagram of the test's own to the target, from the address the target knows as the client's.</summary>
    public void SendToTarget(byte[] data) => back.SendTo(data, target);

    void Pass(byte[] data, bool toTarget)
    {
        double roll = random.NextDouble();
        if (roll < loss) { Dropped++; return; }
        if (roll < loss + reorder) { Reordered++; held.Add((data, toTarget, 0)); return; }
        Forward(data, toTarget);
    }

    void Forward(byte[] data, bool toTarget)
    {
        Forwarded++;
        try
        {
            if (toTarget) back.SendTo(data, target);
            else if (client != null) front.SendTo(data, client);
        }
        catch (SocketException)
        {
        }
    }

    public void Dispose()
    {
        front.Dispose();
        back.Dispose();
    }
}
