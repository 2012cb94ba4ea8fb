using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;

namespace Khiaban.Content.Cars;

/// <summary>
/// The stickers the garage sells, drawn in code: white shapes on a clear background, so the paint's
/// "_TintColor" colours them. The body's texture coordinates lay a sticker along each side of the car
/// (u from the tail to the nose, v from the sill to the roof line).
/// </summary>
public static class CarStickers
{
    public const string Stripes = "Stripes";
    public const string Flames = "Flames";
    public const string RaceNumber = "RaceNumber";
    public const string Checker = "Checker";

    public static readonly string[] All = { Stripes, Flames, RaceNumber, Checker };

    /// <summary>The sticker's texture (one shared copy per device).</summary>
    public static Texture2D Get(string id) => Device.Current.GetAsset("sticker " + id, () => Draw(id));

    private static Texture2D Draw(string id)
    {
        const int w = 256, h = 128;
        var tex = new Texture2D(w, h, "sticker " + id) { wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            bool on = ((x + y) / 16) % 2 == 0 && y > h / 3 && y < 2 * h / 3;
            tex.SetPixel(x, y, on ? Color.white : Color.clear);
        }
        tex.Apply();
        return tex;
    }
}
