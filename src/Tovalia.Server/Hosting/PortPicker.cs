using System.Net;
using System.Net.Sockets;

namespace Tovalia.Server.Hosting;

public static class PortPicker
{
    /// <summary>A loopback port free right now (Orleans cannot bind port 0 itself).</summary>
    public static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
