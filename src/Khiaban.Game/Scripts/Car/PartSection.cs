using Khiaban.Engine;
using Khiaban.Engine.Rendering;
using Khiaban.Engine.UI;

namespace Khiaban.Game;

/// <summary>One buyable part of a car model.</summary>
public class PartSection
{
    /// <summary>The dearest price a part may have; higher prices read as this one.</summary>
    public const int MaxPrice = 100_000_000;

    /// <summary>The part's name, shown in the shop and written in the purchase and equip records.</summary>
    public string name = "";

    /// <summary>The part's effect as text: a decimal number, an integer for the differential, decimals
    /// joined by ":" for the gearbox; unused for engine sounds, stickers and the car itself.</summary>
    public string value = "";

    /// <summary>For engine sounds: this part's engine-sound object.</summary>
    public GameObject? model;

    /// <summary>The part's description (Persian).</summary>
    public string desctiption = "";

    /// <summary>A help text shown after the description.</summary>
    public string helpDesctiption = "";

    /// <summary>The part's picture in the shop.</summary>
    public Image? image;

    /// <summary>For stickers: the sticker image.</summary>
    public Texture2D? texture;

    /// <summary>Price in coins.</summary>
    public int price;

    /// <summary>Bought (loaded from the saved purchase record).</summary>
    public bool isPurchased;

    /// <summary>The name of the list the part belongs to; filled in when the car loads.</summary>
    public string Section = "";
}
