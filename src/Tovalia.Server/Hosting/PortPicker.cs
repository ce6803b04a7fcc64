using System.Net;
using System.Net.Sockets;

namespace Tovalia.Server.Hosting;

public static class PortPicker
{
    // Below Linux's default ephemeral range (32768-60999) and Windows' (49152-65535): a port picked there is not
    // also handed out as the local port of some outgoing connection between our pick and Orleans' bind.
    private const int First = 20000, Last = 32767;

    /// <summary>A loopback port free right now (Orleans cannot bind port 0 itself); the caller retries if it is lost.</summary>
    public static int FreeTcpPort()
    {
        for (int attempt = 0; attempt < 50; attempt++)
        {
            int port = Random.Shared.Next(First, Last + 1);
            if (TryProbe(port)) return port;
        }
        // A crowded range: let the system choose.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int any = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return any;
    }

    private static bool TryProbe(int port)
    {
        var l = new TcpListener(IPAddress.Loopback, port);
        try
        {
            l.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
        finally
        {
            l.Stop();
        }
    }
}
