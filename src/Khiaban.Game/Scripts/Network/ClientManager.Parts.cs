using Khiaban.Engine;
using Khiaban.Engine.Networking;

namespace Khiaban.Game;

public partial class ClientManager
{
    private bool _inPartsHook;

    /// <summary>On the host: how many lists were stored for this car (its owner sends one).</summary>
    public int partListsStored { get; private set; }

    /// <summary>The owner's device hands its saved equipment of this car model to the host (the host stores it
    /// itself). Called by the parts model when the own car loads; for another player's car it does nothing.</summary>
    public void LoadCarPartsFromServer()
    {
        if (!isLocalPlayer) return;
        var parts = GetComponent<CarParts>();
        if (parts is null) return;
        var list = parts.GetEquippedList().Cast<CarPartNetwrokData?>().ToList();
        if (isServer) ServerLoadCarParts(list);
        else SendCommand(LoadCarPartsCmd, w => CarWire.WriteParts(w, list));
    }

    /// <summary>On the host: keeps a car's list (sent to every device with the car's state) and applies it to
    /// the host's copy of the car.</summary>
    public void ServerLoadCarParts(List<CarPartNetwrokData?>? equipped)
    {
        if (!isServer || NetworkManager.singleton is not { isServerActive: true })
        {
            Log.Warning($"ServerLoadCarParts refused: this device is not the host of {name}");
            return;
        }
        partListsStored++;
        carPartsNetworkData = equipped;
        GetComponent<CarParts>()?.LoadServerEquips(carPartsNetworkData);
    }

    public void CmdLoadCarParts(List<CarPartNetwrokData?>? equipped)
    {
        if (!OnHost("CmdLoadCarParts")) return;
        ServerLoadCarParts(equipped);
    }

    /// <summary>The list's change hook, on a client that received a new list and on the host that stored one:
    /// the host is told, and answers every client with the list.</summary>
    private void CarPartsHook(List<CarPartNetwrokData?>? oldValue, List<CarPartNetwrokData?>? newValue)
    {
        if (_inPartsHook) return;
        _inPartsHook = true;
        try
        {
            SendCommand(CarPartsChangedCmd, w =>
            {
                CarWire.WriteParts(w, oldValue);
                CarWire.WriteParts(w, newValue);
            });
        }
        finally { _inPartsHook = false; }
    }

    /// <summary>The host's answer to a reported list: keep it, and unless it is empty or its first part is
    /// the empty name, carry it to every client.</summary>
    public void OnCarPartNetworkDataChanges(List<CarPartNetwrokData?>? oldValue, List<CarPartNetwrokData?>? newValue) =>
        OnCarPartNetworkDataChangesOnHost(oldValue, newValue);

    private void OnCarPartNetworkDataChangesOnHost(List<CarPartNetwrokData?>? oldValue, List<CarPartNetwrokData?>? newValue)
    {
        if (!OnHost("OnCarPartNetworkDataChanges")) return;
        carPartsNetworkData = newValue;
        if (newValue is null || newValue.Count == 0) return;
        if (newValue[0] is { activePart: "" }) return;
        CallClients(SetCarPartsCall, w => CarWire.WriteParts(w, newValue));
    }

    /// <summary>How many lists the host's client call carried here for this car.</summary>
    public int partListsReceived { get; private set; }

    /// <summary>A client applies the first list it gets for a car, and then on every call paints the car
    /// again when its body colour is not the one the held list names.</summary>
    private void RpcSetCarPartNetwrokDataValues(List<CarPartNetwrokData?>? newValue)
    {
        partListsReceived++;
        var parts = GetComponent<CarParts>();
        if (parts is null || newValue is null) return;
        parts.LoadClientEquips(newValue);

        var held = carPartsNetworkData;
        if (held is null) return;
        var paint = held.LastOrDefault(e => e?.listName == CarParts.PaintEntry);
        if (paint?.materialData is not { Length: > 0 } fields) return;
        if (parts.GetCarColor() == fields[0]) return;
        var sticker = held.LastOrDefault(e => e?.listName == CarParts.StickerList);
        if (sticker is null) return;
        parts.LoadMaterialChanges(fields, sticker.activePart ?? "");
        Log.Info("materialChanged");
    }
}
