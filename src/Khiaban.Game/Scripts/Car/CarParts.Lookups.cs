using Khiaban.Engine;
using Khiaban.Engine.Rendering;

namespace Khiaban.Game;

public partial class CarParts
{
    /// <summary>The list of that exact name (the first one), or none with a warning.</summary>
    public PartList? GetPartListByName(string listName)
    {
        if (GetList(listName) is { } L) return L;
        Log.Warning("Wrong list Name!");
        return null;
    }

    /// <summary>The installed part of a list, or none with a warning naming the missing part.</summary>
    public PartSection? FindPartSectionByName(PartList L)
    {
        foreach (var part in L.list) if (part.name == L.activePart) return part;
        Log.Warning("Wrong list Name!" + L.activePart);
        return null;
    }

    public string? GetPartValueByListName(string listName) => InstalledOf(listName)?.value;

    public GameObject? GetPartModelByListName(string listName) => InstalledOf(listName)?.model;

    public Texture2D? GetPartTextureByListName(string listName) => InstalledOf(listName)?.texture;

    /// <summary>The first part of a list (for "Self": the car itself), or none.</summary>
    public PartSection? GetCarShopPartSection(string listName) =>
        GetList(listName) is { list.Count: > 0 } L ? L.list[0] : null;

    /// <summary>Every list but the first as "\n" + name + " : " + installed part, joined.</summary>
    public string GetCarPartsAndSetups()
    {
        var text = new System.Text.StringBuilder();
        for (int i = 1; i < parts.Count; i++) text.Append('\n').Append(parts[i].listName).Append(" : ").Append(parts[i].activePart);
        return text.ToString();
    }

    private PartSection? InstalledOf(string listName) => GetList(listName) is { } L ? FindPartSectionByName(L) : null;
}
