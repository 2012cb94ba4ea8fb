using Khiaban.Game;

namespace Khiaban.Content.Cars;

/// <summary>A car's parts catalogue (<see cref="CarParts.parts"/>) made from its model's record: fresh
/// lists and parts for every car, since the parts model marks them bought and installed as it loads.
/// Stock parts are bought (free) in every list but "Self"; the engine-sound parts carry their objects,
/// the stickers their textures.</summary>
internal static class CarCatalogue
{
    public static List<PartList> Lists(CarModel model, IReadOnlyDictionary<string, Engine.GameObject> engines)
    {
        var lists = new List<PartList>();
        foreach (var l in model.catalogue!)
        {
            var list = new PartList
            {
                listName = l.list!,
                sectionType = l.list switch
                {
                    CarParts.SelfList => PartSectionType.Car,
                    CarParts.StickerList => PartSectionType.Sticker,
                    _ => PartSectionType.Basic,
                },
            };
            for (int i = 0; i < l.parts!.Count; i++)
            {
                var p = l.parts[i];
                list.list.Add(new PartSection
                {
                    name = p.name!,
                    value = p.value ?? "",
                    desctiption = p.description!,
                    helpDesctiption = p.help!,
                    price = p.price!.Value,
                    isPurchased = i == 0 && l.list != CarParts.SelfList,
                    model = l.list == CarParts.EngineSoundList ? engines[p.name!] : null,
                    texture = p.sticker is { } id ? CarStickers.Get(id) : null,
                });
            }
            list.activePart = list.list[0].name;
            lists.Add(list);
        }
        return lists;
    }
}
