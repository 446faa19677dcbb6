using System.Net;
using System.Net.Sockets;

namespace Gadgets.Hq.Tests.Support;

public static class LoopbackPort
{
    /// <summary>A port on 127.0.0.1 that nothing listens on just now.</summary>
    public static int Free() => FreeRun(1);

    /// <summary>The first of <paramref name="count"/> ports in a row on 127.0.0.1 that nothing listens on just now.</summary>
    public static int FreeRun(int count)
    {
        while (true)
        {
            var listeners = new List<TcpListener>();
            try
            {
                var first = new TcpListener(IPAddress.Loopback, 0);
                first.Start();
                listeners.Add(first);
                int port = ((IPEndPoint)first.LocalEndpoint).Port;
                if (port + count > IPEndPoint.MaxPort) continue;
                for (int i = 1; i < count; i++)
                {
                    var next = new TcpListener(IPAddress.Loopback, port + i);
                    next.Start();
                    listeners.Add(next);
                }
                return port;
            }
            catch (SocketException) { }
            finally
            {
                foreach (var l in listeners) l.Stop();
            }
        }
    }
}
