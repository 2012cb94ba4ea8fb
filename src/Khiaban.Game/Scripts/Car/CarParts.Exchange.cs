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
            if (part.Length > 0) entries.Add(new CarPartNetwrokData { listName = L.listName, activePart = part, materialData = null });
        }
        if (SavedStateStore.HasKey(SaveKeys.Paint(carName)))
            entries.Add(new CarPartNetwrokData { listName = PaintEntry, activePart = null, materialData = SavedStateStore.GetString(SaveKeys.Paint(carName)).Split(':') });
        return entries;
    }

    /// <summary>The entry of a received list that carries the paint.</summary>
    public const string PaintEntry = "Material";

    /// <summary>Applies a received installed-parts list (on the host, every time).</summary>
    public void LoadServerEquips(List<CarPartNetwrokData?>? received) => ApplyReceived(received);

    /// <summary>How many received lists <see cref="LoadClientEquips"/> applied to this car (one at most).</summary>
    public int clientEquipsApplied { get; private set; }

    /// <summary>Applies a received installed-parts list once; later lists are ignored.</summary>
    public void LoadClientEquips(List<CarPartNetwrokData?>? received)
    {
        if (upgradeIsSet) return;
        ApplyReceived(received);
        upgradeIsSet = true;
        clientEquipsApplied++;
    }

    private void ApplyReceived(IReadOnlyList<CarPartNetwrokData?>? received)
    {
        foreach (var entry in received ?? Array.Empty<CarPartNetwrokData?>())
        {
            if (entry is null) continue;
            if (entry.listName == PaintEntry)
            {
                foreach (var sticker in received!)
                    if (sticker?.listName == StickerList) LoadMaterialChanges(entry.materialData ?? Array.Empty<string>(), sticker.activePart ?? "");
            }
            else if (entry.listName is not null && GetPartListByName(entry.listName) is { } L) L.activePart = entry.activePart ?? "";
        }
        LoadEquippedParts();
    }
}
