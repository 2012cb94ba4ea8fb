using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Rendering;

/// <summary>
/// An image as CPU data: width × height pixels of 8-bit red, green, blue and alpha (straight
/// alpha), row 0 at the top. Change pixels, then call <see cref="Apply()"/> (or the region overload,
/// which uploads only that rectangle, as a glyph atlas wants); the renderer uploads it when a window
/// exists.
/// </summary>
public sealed class Texture2D : ITexturePixels
{
    public string name;
    public int width { get; }
    public int height { get; }

    /// <summary>RGBA bytes, row by row from the top; length width × height × 4.</summary>
    public readonly byte[] pixels;

    TexturePixelFormat ITexturePixels.format => TexturePixelFormat.Rgba32;
    ReadOnlySpan<byte> ITexturePixels.pixelData => pixels;

    public FilterMode filterMode = FilterMode.Bilinear;
    public TextureWrapMode wrapMode = TextureWrapMode.Repeat;

    /// <summary>Build smaller copies for distant surfaces (ground, walls); off for UI images.</summary>
    public bool mipmaps;

    /// <summary>Bumped by <see cref="Apply()"/>; the renderer re-uploads on a change.</summary>
    public int version { get; private set; }

    /// <summary>The part changed since the last upload (x, y, width, height); the whole image after a plain Apply.</summary>
    internal (int x, int y, int w, int h) dirty;
    internal bool dirtyAll = true;

    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width < 1 || height < 1 || (long)width * height > 16384L * 16384L)
        {
            Log.Warning($"texture '{name}': size {width}×{height} is not usable; made 1×1 instead");
            width = height = 1;
        }
        this.width = width;
        this.height = height;
        this.name = name;
        pixels = new byte[width * height * 4];
    }

    /// <summary>A texture of one colour.</summary>
    public static Texture2D Solid(int width, int height, Color color, string name = "Solid")
    {
        var t = new Texture2D(width, height, name);
        t.Fill(color);
        t.Apply();
        return t;
    }

    public void Fill(Color color)
    {
        var (r, g, b, a) = ToBytes(color);
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }
    }

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ToBytes(color);
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    /// <summary>The whole image changed.</summary>
    public void Apply()
    {
        dirtyAll = true;
        version++;
    }

    /// <summary>Only this rectangle changed (clamped to the image); several calls add up.</summary>
    public void Apply(int x, int y, int w, int h)
    {
        int x0 = Math.Clamp(x, 0, width), y0 = Math.Clamp(y, 0, height);
        int x1 = Math.Clamp(x + w, 0, width), y1 = Math.Clamp(y + h, 0, height);
        if (x1 <= x0 || y1 <= y0) return;
        if (!dirtyAll)
        {
            if (dirty.w > 0)
            {
                x0 = Math.Min(x0, dirty.x);
                y0 = Math.Min(y0, dirty.y);
                x1 = Math.Max(x1, dirty.x + dirty.w);
                y1 = Math.Max(y1, dirty.y + dirty.h);
            }
            dirty = (x0, y0, x1 - x0, y1 - y0);
        }
        version++;
    }

    internal void ClearDirty()
    {
        dirtyAll = false;
        dirty = default;
    }

    private static (byte, byte, byte, byte) ToBytes(Color c) =>
        (Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    private static byte Byte(float v) => float.IsNaN(v) ? (byte)0 : (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public override string ToString() => $"{name} ({width}×{height})";
}
