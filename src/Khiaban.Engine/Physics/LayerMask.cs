using System.Text;

namespace Khiaban.Engine.Physics;

/// <summary>
/// A set of physics layers as bits (bit n = layer n), and the current device's layer names. The
/// engine names "Default" 0, "TransparentFX" 1, "Ignore Raycast" 2, "Water" 4 and "UI" 5, and the
/// game's layers "Ground" 8, "Building" 9, "Player" 10, "NPCCar" 11, "Pedestrian" 12 and "Props" 13;
/// content adds more with <see cref="Define"/>.
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int value) => new(value);

    private static PhysicsSettings settings => PhysicsSystem.For(Device.Current).settings;

    /// <summary>The layer with that name, or −1.</summary>
    public static int NameToLayer(string layerName) => settings.NameToLayer(layerName);

    /// <summary>The name of the layer, or "" for an unnamed or invalid one.</summary>
    public static string LayerToName(int layer) => settings.LayerToName(layer);

    /// <summary>The mask of the named layers. An unknown name is logged and adds nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var s = settings;
        int mask = 0;
        foreach (var name in layerNames ?? Array.Empty<string>())
        {
            int layer = s.NameToLayer(name);
            if (layer < 0) Log.Warning($"LayerMask.GetMask: there is no layer named '{name}'");
            else mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Names a new game layer at the first free index from 8 on and returns it; a name that
    /// exists already returns its layer. −1 (logged) when all 32 layers are taken.</summary>
    public static int Define(string layerName)
    {
        if (string.IsNullOrWhiteSpace(layerName))
        {
            Log.Warning("LayerMask.Define: a layer needs a name");
            return -1;
        }
        int layer = settings.Define(layerName);
        if (layer < 0) Log.Warning($"LayerMask.Define: no free layer left for '{layerName}'");
        return layer;
    }

    public readonly bool Contains(int layer) => PhysicsSettings.IsValidLayer(layer) && (value & (1 << layer)) != 0;

    public readonly bool Equals(LayerMask other) => value == other.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.value == value;
    public override readonly int GetHashCode() => value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;

    public override readonly string ToString()
    {
        if (value == 0) return "Nothing";
        if (value == -1) return "Everything";
        var sb = new StringBuilder();
        for (int i = 0; i < 32; i++)
        {
            if ((value & (1 << i)) == 0) continue;
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(i);
        }
        return sb.ToString();
    }
}
