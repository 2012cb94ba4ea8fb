using Khiaban.Engine.Rendering;

namespace Khiaban.Engine.UI;

/// <summary>What a draw command samples: a page of the glyph atlas (page 0 also holds the white
/// square solid colours use), a sprite, or any other texture (a raw image's picture, such as the
/// minimap a camera draws).</summary>
public readonly record struct UiTexture(int atlasPage, Sprite? sprite, ITexture? image = null)
{
    public static UiTexture Atlas(int page) => new(page, null);

    public static UiTexture Of(Sprite sprite) => new(-1, sprite);

    public static UiTexture Of(ITexture texture) => texture is Sprite s ? Of(s) : new(-1, null, texture);
}
