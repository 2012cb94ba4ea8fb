namespace Khiaban.Engine.Rendering;

/// <summary>
/// Something the screen painter can draw from: a CPU image (<see cref="ITexturePixels"/>: a texture,
/// a sprite, a glyph atlas page) or a <see cref="RenderTexture"/> that a camera draws into. Either
/// way rows run from the top, so a picture is drawn the same way up whatever it is.
/// </summary>
public interface ITexture
{
    int width { get; }
    int height { get; }
}
