using System.Text.Json.Nodes;
using Khiaban.Engine;
using Khiaban.Engine.Networking;

namespace Khiaban;

/// <summary>The network game in the run report: this device's role, the players connected (on the host,
/// its own included), bytes sent and received per real second since the network started, the host's server
/// id, the address a client joined, and the objects spawned here with this device's player among them.
/// None when the run never went online.</summary>
public static class NetworkReport
{
    public static void Fill(RunReport report, Device device)
    {
        device.MakeCurrent();
        var m = NetworkManager.singleton;
        if (m is null)
        {
            report.extra["network"] = null;
            return;
        }
        double seconds = m.secondsRunning;
        var player = m.spawned.Values.FirstOrDefault(i => i && i.isLocalPlayer);
        report.extra["network"] = new JsonObject
        {
            ["role"] = m.mode switch
            {
                NetworkMode.Host => "host",
                NetworkMode.DedicatedServer => "dedicated",
                NetworkMode.Client => m.isClientConnected ? "client" : "joining",
                _ => "offline",
            },
            ["connectedPlayers"] = m.connectedPlayers,
            ["bytesSentPerSecond"] = seconds > 0 ? Math.Round(m.bytesSent / seconds, 1) : 0,
            ["bytesReceivedPerSecond"] = seconds > 0 ? Math.Round(m.bytesReceived / seconds, 1) : 0,
            // a host's own id; a client's host's, when it found that host by searching
            ["serverId"] = (m.isServerActive ? m.serverId : m.joinedServerId)?.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["joinedAddress"] = m.mode == NetworkMode.Client ? m.joinedAddress?.ToString() : null,
            ["spawned"] = m.spawned.Count,
            ["localPlayer"] = player?.gameObject.name,
        };
    }
}
