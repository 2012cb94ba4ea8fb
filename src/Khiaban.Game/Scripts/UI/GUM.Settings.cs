using Khiaban.Engine;
using Khiaban.Engine.Animation;
using Khiaban.Engine.Services;

namespace Khiaban.Game;

public partial class GUM
{
    public const string OcclusionKey = SaveKeys.Occlusion;

    /// <summary>Puts the car back on the road, at rest: on the nearest lane where it is nearest the car, facing the
    /// way that lane is driven (never against it).</summary>
    public void Respawn()
    {
        if (car is null) return;
        var roads = GetComponent<RoadMan>();
        if (roads is null)
        {
            Log.Warning("HUD: there is no road manager to find a road to put the car back on");
            return;
        }
        if (!roads.GetRespawnPlace(car.transform.position, out var position, out var rotation)) return;
        // a networked car is put back by the host, which simulates it
        if (car.GetComponent<ClientManager>() is { } network)
        {
            network.Respawn(position, rotation);
            return;
        }
        var controller = car.GetComponent<ICM>();
        if (controller is null)
        {
            Log.Warning($"HUD: car '{car.name}' has no controller to put it back on the road");
            return;
        }
        controller.Respawn(position, rotation);
    }

    /// <summary>Leaves a network game: a host stops hosting, a connected client leaves its host; the network
    /// then returns to the lobby. Offline there is nothing to leave.</summary>
    public void Disconnect() => LeaveNetworkGame();

    /// <summary>What <see cref="Disconnect"/> does, for a device without a HUD.</summary>
    public static void LeaveNetworkGame()
    {
        var manager = Engine.Networking.NetworkManager.singleton;
        if (manager is null) return;
        if (manager.isServerActive && manager.isClientActive) manager.Stop();
        else if (manager.isClientConnected) manager.Stop();
    }

    /// <summary>The graphics settings: the quality level and the post-processing effects of the settings screen.</summary>
    public Settings settings = new();

    /// <summary>The settings screen's quality level (kept by <see cref="SaveGraphicSettings"/>).</summary>
    public void SetGeneralQuality(int q) => settings.SetQuality(q);

    /// <summary>Saves the quality level and the effects chosen on the settings screen.</summary>
    public void SaveGraphicSettings() => settings.SaveSettings();

    /// <summary>Whether far pedestrians may be hidden by occlusion (and stop animating off screen); saved.</summary>
    public void OcclusionCharacters(bool _isEnabled)
    {
        var people = Casualities.singleton?.allHumanNpcs;
        for (int i = 0; people is not null && i < people.Count; i++)
        {
            var person = people[i];
            if (person is null || person.isDestroyed || person.transform.childCount == 0) continue;
            var holder = person.transform.GetChild(0);
            for (int k = 0; k < holder.childCount; k++)
            {
                var body = holder.GetChild(k).gameObject;
                if (!body.activeInHierarchy) continue;
                if (body.GetComponent<Humanoid>() is { } figure) figure.SetOffscreenFlags(!_isEnabled, _isEnabled);
                Log.Info($"pedestrian {i}: occlusion {_isEnabled}");
                break;
            }
        }
        SavedStateStore.SetInt(OcclusionKey, _isEnabled ? 1 : 0);
    }

    private void LoadOcclusionSetting()
    {
        if (characterOcclusion is null) return;
        characterOcclusion.SetIsOnWithoutNotify(SavedStateStore.GetInt(OcclusionKey, 0) == 1);
        characterOcclusion.onValueChanged.AddListener(OcclusionCharacters);
    }
}
