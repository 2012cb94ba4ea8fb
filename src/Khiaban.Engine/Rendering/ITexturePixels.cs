namespace Khiaban.Engine.Rendering;

/// <summary>
/// Image data the renderer can put on the GPU: <see cref="Texture2D"/>, and any other CPU image (a
/// UI sprite, a glyph atlas page) that implements this. Rows run from the top; the renderer uploads
/// again whenever <see cref="version"/> changes.
/// </summary>
public interface ITexturePixels : ITexture
{
    int version { get; }
    TexturePixelFormat format { get; }
    ReadOnlySpan<byte> pixelData { get; }
}
