using Khiaban.Engine;
using Khiaban.Engine.Networking;
using Khiaban.Engine.UI;

namespace Khiaban.Game;

/// <summary>One entry of the lobby's list of found hosts: labelled with the host's address, a tap joins it.</summary>
public sealed class DiscoveredNetButton : Behaviour
{
    /// <summary>The answer this entry stands for.</summary>
    public DiscoveryAnswer? info;

    protected override void Start()
    {
        var button = GetComponent<Button>();
        if (button is null) return;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(ConnectToDiscoveredServer);
    }

    /// <summary>Keeps the answer and labels the entry with the host's IP address.</summary>
    public void SerDiscovery(DiscoveryAnswer answer)
    {
        info = answer;
        if (transform.childCount > 0 && transform.GetChild(0).gameObject.GetComponent<Text>() is { } label)
            label.text = answer.source.Address.ToString();
    }

    public void ConnectToDiscoveredServer()
    {
        if (info is null || NetworkConnector.singeton is not { } connector) return;
        connector.Connect(info);
    }
}
