// Choosing the servers' loopback ports: the wanted port when it is free, else (when allowed) one the system picks.
using System.Net;
using System.Net.Sockets;

namespace Sorvik.DevServer;

public static class FreePorts
{
    /// <summary>
    /// The port to listen on: <paramref name="port"/> itself when nothing holds it on 127.0.0.1 (0 stays 0: the system
    /// picks), else 0 when <paramref name="replaceTaken"/>, else an IOException naming the port and the server.
    /// </summary>
    public static int Choose(int port, string what, bool replaceTaken)
    {
        if (port <= 0 || IsFree(port))
            return port;
        if (replaceTaken)
            return 0;
        throw new IOException($"port {port} ({what}) is taken by another program: stop it or choose other ports");
    }

    /// <summary>Whether a listener could bind 127.0.0.1 at the port right now.</summary>
    public static bool IsFree(int port)
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            probe.Bind(new IPEndPoint(IPAddress.Loopback, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
