using Khiaban.Engine;
using Khiaban.Engine.Networking;
using Khiaban.Engine.UI;

namespace Khiaban.Content.Scenes;

/// <summary>The network game's line on the HUD: host or guest, and how many players, twice a second.</summary>
public sealed class NetworkStatusLabel : Behaviour
{
    public Text? label;
    private float _next;

    protected override void Update()
    {
        if (label is null || Time.unscaledTime < _next) return;
        _next = Time.unscaledTime + 0.5f;
        var m = NetworkManager.singleton;
        label.text = m is null ? "" : m.isServerActive
            ? $"میزبان · {m.connectedPlayers} بازیکن"
            : m.isClientConnected ? "مهمان" : "در حال اتصال...";
    }
}
