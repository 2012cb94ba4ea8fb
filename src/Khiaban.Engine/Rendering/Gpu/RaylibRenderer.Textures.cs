/*
 * Keeps a GPU copy of each CPU image that is drawn, keyed by reference, and picks the texture to
 * sample for any ITexture. TextureFor returns the copy at once while its version matches the
 * image's; otherwise it sends the changed rectangle, sends the whole image, or makes a new
 * texture, in that order of preference. Each request stamps lastUsed, by which SweepTextures frees
 * copies left idle. One-pixel textures stand in where a material has none.
 */
using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;

namespace Khiaban.Engine.Rendering;

internal sealed unsafe partial class RaylibRenderer
{
    private sealed class GpuTexture
    {
        public RTexture texture;
        public int version = -1;
        public int lastUsed;
    }

    private readonly Dictionary<ITexturePixels, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Made by DefaultTexture on first request; Id 0 means not made yet.
    /// </summary>
    private RTexture _black, _clear;
    /// <summary>
    /// Scratch space for packing changed rows; it only grows, so later partial updates can reuse
    /// it.
    /// </summary>
    private byte[] _regionBuffer = Array.Empty<byte>();

    /// <summary>What the painter samples: a camera's picture as it was last drawn, or a CPU image's upload.</summary>
    internal RTexture TextureFor(ITexture texture) => texture switch
    {
        RenderTexture rt => DrawnPicture(rt),
        ITexturePixels image => TextureFor(image),
        _ => DefaultWhite(),
    };

    /// <summary>The GPU texture of a CPU image, uploaded or updated as its version moves on.</summary>
    internal RTexture TextureFor(ITexturePixels image)
    {
        if (!_textures.TryGetValue(image, out var gpu))
        {
            gpu = new GpuTexture();
            _textures[image] = gpu;
        }
        gpu.lastUsed = _frameNumber;
        if (gpu.version == image.version && gpu.texture.Id != 0) return gpu.texture;

        var format = image.format == TexturePixelFormat.GrayAlpha16 ? PixelFormat.UncompressedGrayAlpha : PixelFormat.UncompressedR8G8B8A8;
        int bpp = image.format == TexturePixelFormat.GrayAlpha16 ? 2 : 4;
        var data = image.pixelData;
        // An empty image counts as 1×1, so it still needs one pixel of data to pass the length
        // check below.
        int w = Math.Max(1, image.width), h = Math.Max(1, image.height);
        // The upload reads w * h * bpp bytes through a raw pointer, so the length is checked
        // first: 64×64 needs 16384 bytes at 4 a pixel, 8192 at 2.
        if (data.Length < w * h * bpp)
        {
            Log.Warning($"texture {image}: {data.Length} bytes of pixels for {w}×{h}; drawn white");
            gpu.version = image.version;
            return DefaultWhite();
        }

        var t2 = image as Texture2D;
        // An update writes into existing storage, so size and format must both match; otherwise
        // the texture is made anew.
        bool same = gpu.texture.Id != 0 && gpu.texture.Width == w && gpu.texture.Height == h && gpu.texture.Format == format;
        // An empty rectangle (width 0) or dirtyAll falls through to the full update.
        if (same && t2 is { dirtyAll: false, dirty.w: > 0 })
        {
            // Only the changed rectangle: copy its rows together and send those.
            var (x, y, rw, rh) = t2.dirty;
            int need = rw * rh * 4;
            if (_regionBuffer.Length < need) _regionBuffer = new byte[need];
            // Packs the rows tightly, at 4 bytes a pixel. With w = 100 and a 3×2 rectangle at (10,
            // 5), the rows start at bytes 2040 and 2440 of the image and land at 0 and 12 of the
            // buffer.
            for (int row = 0; row < rh; row++)
                data.Slice(((y + row) * w + x) * 4, rw * 4).CopyTo(_regionBuffer.AsSpan(row * rw * 4));
            fixed (byte* p = _regionBuffer) Rlgl.UpdateTexture(gpu.texture.Id, x, y, rw, rh, format, p);
        }
        else if (same)
        {
            fixed (byte* p = data) Rlgl.UpdateTexture(gpu.texture.Id, 0, 0, w, h, format, p);
        }
        else
        {
            if (gpu.texture.Id != 0) Raylib.UnloadTexture(gpu.texture);
            uint id;
            fixed (byte* p = data) id = Rlgl.LoadTexture(p, w, h, format, 1);
            gpu.texture = new RTexture { Id = id, Width = w, Height = h, Mipmaps = 1, Format = format };
        }
        if (t2 is not null)
        {
            // The uploads above fill only the base level, so the smaller levels are rebuilt after
            // each one. This comes before the filter is set, because raylib looks at the texture's
            // mipmap count when choosing it.
            if (t2.mipmaps) Raylib.GenTextureMipmaps(ref gpu.texture);
            Raylib.SetTextureFilter(gpu.texture, t2.filterMode switch
            {
                FilterMode.Point => TextureFilter.Point,
                FilterMode.Trilinear when t2.mipmaps => TextureFilter.Trilinear,
                _ => TextureFilter.Bilinear,
            });
            Raylib.SetTextureWrap(gpu.texture, t2.wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
            // Cleared only after the upload, so the next rectangle covers just what changes from
            // here on.
            t2.ClearDirty();
        }
        else
        {
            Raylib.SetTextureFilter(gpu.texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(gpu.texture, TextureWrap.Clamp);
        }
        gpu.version = image.version;
        return gpu.texture;
    }

    /// <summary>
    /// Wraps the texture rlgl makes for itself; it is not owned here, and the sweep and unload
    /// methods leave it alone.
    /// </summary>
    internal static RTexture DefaultWhite() => new()
    {
        Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>What an unset texture property shows: "white", "black" or "clear".</summary>
    private RTexture DefaultTexture(string kind)
    {
        switch (kind)
        {
            case "black":
                if (_black.Id == 0) _black = OnePixel(0, 0, 0, 255);
                return _black;
            case "clear":
                if (_clear.Id == 0) _clear = OnePixel(0, 0, 0, 0);
                return _clear;
            // "white" and any unknown name end here.
            default:
                return DefaultWhite();
        }
    }

    private static RTexture OnePixel(byte r, byte g, byte b, byte a)
    {
        // Stack memory is enough, since the pixels are uploaded before LoadTexture returns.
        byte* p = stackalloc byte[4] { r, g, b, a };
        uint id = Rlgl.LoadTexture(p, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        return new RTexture { Id = id, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private void SweepTextures()
    {
        foreach (var (image, gpu) in _textures.ToArray())
        {
            if (_frameNumber - gpu.lastUsed < 600) continue;
            if (gpu.texture.Id != 0) Raylib.UnloadTexture(gpu.texture);
            _textures.Remove(image);
        }
    }

    private void UnloadTextures()
    {
        foreach (var gpu in _textures.Values)
            if (gpu.texture.Id != 0) Raylib.UnloadTexture(gpu.texture);
        _textures.Clear();
        if (_black.Id != 0) Raylib.UnloadTexture(_black);
        if (_clear.Id != 0) Raylib.UnloadTexture(_clear);
        // Back to Id 0, so a later request makes them again instead of returning a freed texture.
        _black = _clear = default;
    }
}
