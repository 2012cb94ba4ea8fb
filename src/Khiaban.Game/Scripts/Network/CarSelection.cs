using Khiaban.Engine;
using Khiaban.Engine.Networking;

namespace Khiaban.Game;

/// <summary>
/// On the placeholder player the host makes for every joining device: on that device, once the placeholder
/// is its local player, it names the car model the player drives (the saved active car) to the host, which
/// waits for the name before it makes the car. A device without an active car leaves the game instead.
/// </summary>
public sealed class CarSelection : NetworkBehaviour
{
    public const byte CmdSelectCarId = 1;

    /// <summary>The longest model name accepted, in UTF-8 bytes.</summary>
    public const int MaxNameBytes = 64;

    private readonly SyncVar<string> _selectedCarName;

    /// <summary>The model the owner wants; empty until the owner's command reaches the host (change bit 1).</summary>
    public string selectedCarName => _selectedCarName.value;

    public CarSelection()
    {
        // wire form: a string; its change record is the mask, then the string when bit 1 is set
        _selectedCarName = Sync("", (w, v) => w.WriteString(v), r => r.ReadString(MaxNameBytes) ?? "");
        DeclareCommand(CmdSelectCarId, "CmdSelectCar", requiresOwnership: true, r => r.ReadString(MaxNameBytes) ?? "",
            (name, from) => CmdSelectCar(name));
    }

    protected override void OnStartLocalPlayer()
    {
        if (!SavedStateStore.HasKey(SaveKeys.ActiveCar))
        {
            Log.Warning("there is no active car to drive in the network game: leaving it");
            // after the message that made this the local player has been read, not inside it
            _leave = true;
            return;
        }
        SendCommand(CmdSelectCarId, w => w.WriteString(SavedStateStore.GetString(SaveKeys.ActiveCar)));
    }

    private bool _leave;

    protected override void Update()
    {
        if (!_leave) return;
        _leave = false;
        if (GUM.singleton is { } gum) gum.Disconnect();
        else GUM.LeaveNetworkGame();
    }

    /// <summary>On the owning device: asks the host for this car model. Elsewhere nothing is sent.</summary>
    public void ChooseCar(string _carName)
    {
        if (!hasAuthority) return;
        SendCommand(CmdSelectCarId, w => w.WriteString(_carName));
    }

    /// <summary>On the host: the owner's car model, passed on to every device.</summary>
    private void CmdSelectCar(string _carName) => _selectedCarName.value = _carName;
}
