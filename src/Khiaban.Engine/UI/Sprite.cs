using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;

namespace Khiaban.Engine.UI;

/// <summary>
/// A picture for images, kept in CPU memory as straight-alpha RGBA (row 0 at the top); the renderer
/// uploads it when a window exists and again after <see cref="MarkChanged"/>. A few shapes
/// the HUD needs (a disc, a ring) are made in code.
/// </summary>
public sealed class Sprite : ITexturePixels
{
    public int width { get; }
    public int height { get; }

    /// <summary>RGBA bytes, 4 × width × height.</summary>
    public readonly byte[] pixels;

    public string name;

    /// <summary>Bumped by <see cref="MarkChanged"/>; the drawer re-uploads when it moves.</summary>
    public int version { get; private set; }

    private Sprite(int width, int height, byte[] pixels, string name)
    {
        this.width = width;
        this.height = height;
        this.pixels = pixels;
        this.name = name;
    }

    /// <summary>A sprite from RGBA bytes; a warning and a 1 × 1 white sprite when the sizes do not fit.</summary>
    public static Sprite FromRgba(int width, int height, byte[]? rgba, string name = "sprite")
    {
        if (width <= 0 || height <= 0 || rgba is null || rgba.Length < width * height * 4)
        {
            Log.Warning($"ui: sprite '{name}' of {width} × {height} has {rgba?.Length ?? 0} bytes (needs {Math.Max(0, width * height * 4)}); a white pixel is used");
            return new Sprite(1, 1, new byte[] { 255, 255, 255, 255 }, name);
        }
        return new Sprite(width, height, rgba, name);
    }

    /// <summary>A white disc (soft edge one pixel wide) of the given diameter; tint it with the image's colour.</summary>
    public static Sprite Circle(int diameter = 64) => Ring(diameter, diameter, "circle");

    /// <summary>A white ring of the given outer diameter and thickness (pixels).</summary>
    public static Sprite Ring(int diameter = 64, float thickness = 8f, string name = "ring")
    {
        diameter = Math.Clamp(diameter, 2, 2048);
        var px = new byte[diameter * diameter * 4];
        float r = diameter * 0.5f, inner = r - Math.Max(1f, thickness);
        for (int y = 0; y < diameter; y++)
            for (int x = 0; x < diameter; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Mathf.Clamp01(r - d) * (thickness >= r ? 1f : Mathf.Clamp01(d - inner));
                int i = (y * diameter + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f + 0.5f);
            }
        return new Sprite(diameter, diameter, px, name);
    }

    public void MarkChanged() => version++;

    public TexturePixelFormat format => TexturePixelFormat.Rgba32;

    public ReadOnlySpan<byte> pixelData => pixels;

    public override string ToString() => $"sprite {name} {width}×{height}";
}
