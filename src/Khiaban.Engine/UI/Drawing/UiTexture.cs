namespace Khiaban.Engine.UI;

/// <summary>What a draw command samples: a page of the glyph atlas (page 0 also holds the white
/// square solid colours use) or a sprite.</summary>
public readonly record struct UiTexture(int atlasPage, Sprite? sprite)
{
    public static UiTexture Atlas(int page) => new(page, null);

    public static UiTexture Of(Sprite sprite) => new(-1, sprite);
}
