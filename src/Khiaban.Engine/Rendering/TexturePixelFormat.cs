namespace Khiaban.Engine.Rendering;

/// <summary>How <see cref="ITexturePixels.pixels"/> are laid out.</summary>
public enum TexturePixelFormat
{
    /// <summary>Red, green, blue, alpha: 4 bytes a pixel.</summary>
    Rgba32,

    /// <summary>Grey, alpha: 2 bytes a pixel (a glyph atlas: white with coverage as alpha).</summary>
    GrayAlpha16,
}
