using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;

namespace Khiaban.Content.Cars;

/// <summary>
/// The stickers the garage sells, drawn in code: white shapes on a clear background with soft
/// (anti-aliased) edges, so the paint's "_TintColor" colours them and the paint shows round them.
/// </summary>
/// <remarks>
/// A sticker's picture has three bands, one above the other: the car's left side, its right side and
/// its top (bonnet, roof and boot lid). The body's texture coordinates put each part of the car on
/// its band (see <see cref="SideUv"/> and <see cref="TopUv"/>): on both sides u runs from the tail
/// to the nose, so flames lick back from the front on either side, and v runs from the sill up to
/// the belt line. Seen from outside, a side's nose is on the right on the right side and on the left
/// on the left side, so the left band holds the picture with its lettering mirrored: a racing number
/// reads the right way on both. Every band's edges are clear, and <see cref="ClearUv"/> is a clear
/// spot for the faces no sticker covers.
/// </remarks>
public static class CarStickers
{
    public const string Stripes = "Stripes";
    public const string Flames = "Flames";
    public const string RaceNumber = "RaceNumber";
    public const string Checker = "Checker";

    public static readonly string[] All = { Stripes, Flames, RaceNumber, Checker };

    /// <summary>The picture's size: each of the three bands is <see cref="Width"/> × <see cref="BandHeight"/>.</summary>
    public const int Width = 1024, BandHeight = 128, Height = 3 * BandHeight;

    /// <summary>The side of a car the pictures are drawn for, metres: the length from tail to nose,
    /// the height from the sill to the belt line, and the top's half-width. Each model's coordinates
    /// stretch it to its own size.</summary>
    public const float SideLength = 4.5f, SideHeight = 0.62f, TopHalfWidth = 0.95f;

    /// <summary>The number on the <see cref="RaceNumber"/> sticker.</summary>
    public const string Number = "27";

    /// <summary>Where the <see cref="RaceNumber"/> roundel sits: its centre along the side (share of
    /// the length, from the tail) and up it (share of the height, from the sill), and its radius (metres).</summary>
    public const float RoundelAlong = 0.52f, RoundelUp = 0.53f, RoundelRadius = 0.25f;

    /// <summary>A spot of the picture that every sticker leaves clear.</summary>
    public static readonly Vector2 ClearUv = Vector2.Zero;

    /// <summary>The sticker's texture (one shared copy per device). An unknown id gives a clear
    /// texture, with a warning.</summary>
    public static Texture2D Get(string id) => Device.Current.GetAsset("sticker " + id, () => Draw(id));

    /// <summary>The texture coordinates of a point on a side: <paramref name="along"/> 0 at the tail ..
    /// 1 at the nose, <paramref name="up"/> 0 at the sill .. 1 at the belt line (both clamped).</summary>
    public static Vector2 SideUv(float along, float up, bool right) =>
        new(Math.Clamp(along, 0f, 1f), ((right ? 1f : 0f) + Math.Clamp(up, 0f, 1f)) / 3f);

    /// <summary>The texture coordinates of a point on the top: <paramref name="along"/> 0 at the tail ..
    /// 1 at the nose, <paramref name="across"/> 0 at the left edge .. 1 at the right edge (both clamped).</summary>
    public static Vector2 TopUv(float along, float across) =>
        new(Math.Clamp(along, 0f, 1f), (2f + Math.Clamp(across, 0f, 1f)) / 3f);

    private enum Band { Left, Right, Top }

    /// <summary>Whether a point of a band is covered: side bands in metres from the tail (x) and
    /// from the sill (y); the top band in metres from the tail (x) and from the middle, + right (y).</summary>
    private delegate bool Shape(Band band, float x, float y);

    private static Texture2D Draw(string id)
    {
        Shape? shape = id switch
        {
            Stripes => StripesShape,
            Flames => FlamesShape,
            RaceNumber => RaceNumberShape,
            Checker => CheckerShape,
            _ => null,
        };
        var tex = new Texture2D(Width, Height, "sticker " + id) { wrapMode = TextureWrapMode.Clamp };
        if (shape is null)
        {
            Log.Warning($"there is no sticker '{id}'; it shows nothing");
            tex.Apply();
            return tex;
        }
        DrawBand(tex, Band.Right, shape);
        // only lettering differs between the sides; a picture without any is drawn once for both
        if (id == RaceNumber) DrawBand(tex, Band.Left, shape);
        else Array.Copy(tex.pixels, BandHeight * Width * 4, tex.pixels, 0, BandHeight * Width * 4);
        DrawBand(tex, Band.Top, shape);
        tex.Apply();
        return tex;
    }

    /// <summary>Fills one band. Each pixel's coverage is the share of 6 × 6 samples over a square one
    /// and a half pixels wide round it that the shape covers, so every edge, even one that falls on a
    /// pixel's border, fades over a pixel or two; where the pixel corners all round agree, the pixel
    /// is plainly in or out. The outermost pixels of a band stay clear.</summary>
    private static void DrawBand(Texture2D tex, Band band, Shape shape)
    {
        const int w = Width, h = BandHeight, sub = 6;
        const float reach = 1.5f;
        float sx = SideLength / w;
        float sy = band == Band.Top ? 2f * TopHalfWidth / h : SideHeight / h;
        float y0 = band == Band.Top ? -TopHalfWidth : 0f;
        int row0 = (int)band * h;
        var corner = new bool[(w + 1) * (h + 1)];
        for (int j = 0; j <= h; j++)
        for (int i = 0; i <= w; i++)
            corner[j * (w + 1) + i] = shape(band, i * sx, y0 + j * sy);
        var px = tex.pixels;
        for (int j = 1; j < h - 1; j++)
        for (int i = 1; i < w - 1; i++)
        {
            bool first = corner[j * (w + 1) + i], same = true;
            for (int cj = j - 1; cj <= j + 2 && same; cj++)
            for (int ci = i - 1; ci <= i + 2; ci++)
                if (corner[cj * (w + 1) + ci] != first)
                {
                    same = false;
                    break;
                }
            float cover;
            if (same) cover = first ? 1f : 0f;
            else
            {
                int hits = 0;
                for (int q = 0; q < sub; q++)
                for (int p = 0; p < sub; p++)
                {
                    float fx = i + 0.5f + ((p + 0.5f) / sub - 0.5f) * reach, fy = j + 0.5f + ((q + 0.5f) / sub - 0.5f) * reach;
                    if (shape(band, fx * sx, y0 + fy * sy)) hits++;
                }
                cover = hits / (float)(sub * sub);
            }
            if (cover <= 0f) continue;
            int k = ((row0 + j) * w + i) * 4;
            px[k] = px[k + 1] = px[k + 2] = 255;
            px[k + 3] = (byte)MathF.Round(cover * 255f);
        }
    }

    /// <summary>Two racing stripes along each side, a broad one over a narrow one, their ends cut on a
    /// slant that leans forward; on the top, two broad stripes either side of the middle, nose to tail.</summary>
    private static bool StripesShape(Band band, float x, float y)
    {
        if (band == Band.Top)
        {
            float off = MathF.Abs(y);
            return off is > 0.05f and < 0.22f && x > 0.06f && x < SideLength - 0.06f;
        }
        bool broad = y is > 0.40f and < 0.48f, narrow = y is > 0.335f and < 0.37f;
        if (!broad && !narrow) return false;
        float slant = (y - 0.33f) * 0.9f;
        return x > 0.12f + slant && x < SideLength - 0.32f + slant;
    }

    /// <summary>Flames licking back from the nose along each side: a flame front over the front wing
    /// and tongues of different lengths that curl upward and taper to points.</summary>
    private static bool FlamesShape(Band band, float x, float y)
    {
        if (band == Band.Top) return false;
        float back = SideLength - 0.08f - x; // metres back from the nose
        if (back < 0f || y < 0.05f || y > 0.57f) return false;
        // the flame front: solid, its back edge rippling
        if (back < 0.34f + 0.07f * MathF.Sin(y * 31f) && y > 0.08f && y < 0.54f) return true;
        foreach (var (start, length, thick, rise, phase) in Tongues)
        {
            float t = back / length;
            if (t > 1f) continue;
            float centre = start + rise * t * MathF.Sqrt(t) + 0.03f * t * MathF.Sin(t * 5.5f + phase);
            float half = thick * MathF.Pow(1f - t, 0.8f) * (1f + 0.6f * MathF.Sin(MathF.PI * MathF.Min(1f, t * 1.4f)));
            if (MathF.Abs(y - centre) < half) return true;
        }
        return false;
    }

    /// <summary>Each flame tongue: its height at the nose, length, half-thickness at the root, how far
    /// it rises by its tip, and the phase of its wave.</summary>
    private static readonly (float start, float length, float thick, float rise, float phase)[] Tongues =
    {
        (0.47f, 1.20f, 0.040f, 0.05f, 0.0f),
        (0.38f, 2.05f, 0.050f, 0.10f, 1.7f),
        (0.29f, 1.55f, 0.045f, 0.12f, 3.1f),
        (0.20f, 2.45f, 0.055f, 0.16f, 4.4f),
        (0.12f, 1.35f, 0.040f, 0.12f, 5.6f),
    };

    /// <summary>A roundel on each door with <see cref="Number"/> cut out of it, inside a thin ring;
    /// on the left band the digits are mirrored, so that they read the right way from outside.</summary>
    private static bool RaceNumberShape(Band band, float x, float y)
    {
        if (band == Band.Top) return false;
        float cx = RoundelAlong * SideLength, cy = RoundelUp * SideHeight;
        float dx = x - cx, dy = y - cy;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        if (r > RoundelRadius) return false;
        if (r > RoundelRadius - 0.022f) return true;  // the ring
        if (r > RoundelRadius - 0.042f) return false; // the gap inside it
        if (band == Band.Left) dx = -dx;              // as seen from outside the left side
        return !InNumber(dx, dy);
    }

    // The digits: seven-segment strokes with round ends, leaning forward like a racing number.
    private const float DigitHeight = 0.24f, DigitWidth = 0.12f, DigitGap = 0.045f, Stroke = 0.036f, Lean = 0.18f;

    /// <summary>Whether a point (metres from the number's middle, + toward the nose and up) is on a digit's stroke.</summary>
    private static bool InNumber(float x, float y)
    {
        x -= y * Lean;
        float total = Number.Length * DigitWidth + (Number.Length - 1) * DigitGap;
        float left = -total * 0.5f;
        for (int d = 0; d < Number.Length; d++)
        {
            float dl = left + d * (DigitWidth + DigitGap);
            if (x < dl - Stroke || x > dl + DigitWidth + Stroke) continue;
            if (InDigit(Number[d], x - dl, y + DigitHeight * 0.5f)) return true;
        }
        return false;
    }

    /// <summary>Segments a .. g of each digit, the usual way round: a top, b top right, c bottom right,
    /// d bottom, e bottom left, f top left, g middle.</summary>
    private static readonly Dictionary<char, string> Segments = new()
    {
        ['0'] = "abcdef", ['1'] = "bc", ['2'] = "abged", ['3'] = "abgcd", ['4'] = "fgbc",
        ['5'] = "afgcd", ['6'] = "afgedc", ['7'] = "abc", ['8'] = "abcdefg", ['9'] = "abcdfg",
    };

    private static bool InDigit(char digit, float x, float y)
    {
        if (!Segments.TryGetValue(digit, out var on)) return false;
        float w = DigitWidth, h = DigitHeight, m = h * 0.5f;
        foreach (char s in on)
        {
            var (a, b) = s switch
            {
                'a' => (new Vector2(0, h), new Vector2(w, h)),
                'b' => (new Vector2(w, h), new Vector2(w, m)),
                'c' => (new Vector2(w, m), new Vector2(w, 0)),
                'd' => (new Vector2(0, 0), new Vector2(w, 0)),
                'e' => (new Vector2(0, m), new Vector2(0, 0)),
                'f' => (new Vector2(0, h), new Vector2(0, m)),
                _ => (new Vector2(0, m), new Vector2(w, m)),
            };
            if (DistanceToSegment(new Vector2(x, y), a, b) < Stroke * 0.5f) return true;
        }
        return false;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>A checkered band along each side, three rows of squares between two thin lines.</summary>
    private static bool CheckerShape(Band band, float x, float y)
    {
        if (band == Band.Top || x < 0.1f || x > SideLength - 0.1f) return false;
        const float size = 0.06f, bottom = 0.25f, top = bottom + 3 * size;
        if (y is > bottom - 0.032f and < bottom - 0.02f || y is > top + 0.02f and < top + 0.032f) return true;
        if (y <= bottom || y >= top) return false;
        int col = (int)MathF.Floor((x - 0.1f) / size), row = (int)MathF.Floor((y - bottom) / size);
        return ((col + row) & 1) == 0;
    }
}
