using Khiaban.Engine;

namespace Khiaban.Game;

public partial class CarParts
{
    /// <summary>This car model's installed parts (from the equip records) and its saved paint, as sent
    /// to the other players.</summary>
    public List<CarPartNetwrokData> GetEquippedList()
    {
        var entries = new List<CarPartNetwrokData>();
        foreach (var L in parts)
        {
            string key = SaveKeys.Equip(carName, L.listName);
            string part = SavedStateStore.HasKey(key) ? SavedStateStore.GetString(key) : "";
            if (part.Length > 0) entries.Add(new CarPartNetwrokData { listName = L.listName, activePart = part });
        }
        if (SavedStateStore.HasKey(SaveKeys.Paint(carName)))
            entries.Add(new CarPartNetwrokData { listName = PaintEntry, materialData = SavedStateStore.GetString(SaveKeys.Paint(carName)).Split(':') });
        return entries;
    }

    /// <summary>The entry of a received list that carries the paint.</summary>
    public const string PaintEntry = "Material";

    /// <summary>Applies a received installed-parts list (on the host, every time).</summary>
    public void LoadServerEquips(List<CarPartNetwrokData> received) => ApplyReceived(received);

    /// <summary>Applies a received installed-parts list once; later lists are ignored.</summary>
    public void LoadClientEquips(List<CarPartNetwrokData> received)
    {
        if (upgradeIsSet) return;
        ApplyReceived(received);
        upgradeIsSet = true;
    }

    private void ApplyReceived(List<CarPartNetwrokData> received)
    {
        foreach (var entry in received)
        {
            if (entry.listName == PaintEntry)
            {
                foreach (var sticker in received)
                    if (sticker.listName == StickerList) LoadMaterialChanges(entry.materialData ?? Array.Empty<string>(), sticker.activePart);
            }
            else if (GetPartListByName(entry.listName) is { } L) L.activePart = entry.activePart;
        }
        LoadEquippedParts();
    }
}
