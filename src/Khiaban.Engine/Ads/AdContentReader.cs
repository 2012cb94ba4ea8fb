/*
 * Turns the text of a load answer into an AdContent for AdClient, or into null with a reason. Read
 * checks the members of the root object first, then hands the optional picture to ReadPicture and
 * the optional card to ReadCard, and builds the result from what they return. Str, Num and Items
 * turn missing or wrongly typed members into empty text, a fallback or NaN, and empty lists, so
 * the range checks after them do the refusing. Failures go through Fail, which sets the reason and
 * returns null, and the first one ends the reading. No state is kept between calls.
 */
using System.Text.Json;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Ads;

/// <summary>
/// Reads the ad network's answer to a load (a JSON object: adId, placementId, title, seconds, and a
/// picture and/or a card) and checks every part of it: an answer out of its form is refused whole,
/// with the reason, and nothing of it is drawn.
/// </summary>
internal static class AdContentReader
{
    public const int MaxTitleLength = 100;
    /// <summary>
    /// Limits width and height separately; a full picture is 128 × 128 = 16384 row characters,
    /// which must fit within AdClient.MaxAnswerBytes along with the rest of the answer.
    /// </summary>
    public const int MaxPictureSide = 128;
    public const int MaxLayers = 32;

    /// <summary>
    /// On success problem is empty; on null it holds the reason, which AdClient logs and passes to
    /// the listener.
    /// </summary>
    public static AdContent? Read(string json, string placementId, out string problem)
    {
        try
        {
            // The elements are views into this document and die with it, so the result takes only
            // strings, numbers and arrays out of it. Nesting deeper than 16 throws JsonException
            // and ends in the catch below.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("it is not a JSON object", out problem);
            string adId = Str(root, "adId");
            if (!AdClient.IsId(adId)) return Fail("its adId is not a 36-character GUID text", out problem);
            // Case is ignored, as in AdClient's dictionaries; the result carries the caller's
            // spelling, not the server's.
            if (!string.Equals(Str(root, "placementId"), placementId, StringComparison.OrdinalIgnoreCase))
                return Fail("it is for another placement", out problem);
            string title = Str(root, "title");
            if (string.IsNullOrWhiteSpace(title) || title.Length > MaxTitleLength)
                return Fail($"its title is empty or longer than {MaxTitleLength}", out problem);
            // The kind is tested first because TryGetDouble throws on anything but a number. The
            // lower bound also matters to AdOverlay, which divides by the length.
            if (!root.TryGetProperty("seconds", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetDouble(out double seconds) ||
                !double.IsFinite(seconds) || seconds is < 1 or > 120)
                return Fail("its length is not 1 to 120 seconds", out problem);

            AdPicture? picture = null;
            AdCard? card = null;
            // An explicit null counts as absent. Any other non-object gets through here and makes
            // TryGetProperty throw inside the reader, which the second catch turns into a reason.
            if (root.TryGetProperty("picture", out var p) && p.ValueKind != JsonValueKind.Null)
            {
                picture = ReadPicture(p, out problem);
                if (picture is null) return null;
            }
            if (root.TryGetProperty("card", out var c) && c.ValueKind != JsonValueKind.Null)
            {
                card = ReadCard(c, out problem);
                if (card is null) return null;
            }
            if (picture is null && card is null) return Fail("it has neither a picture nor a card", out problem);
            problem = "";
            return new AdContent(adId, placementId, title, seconds, picture, card);
        }
        catch (JsonException e)
        {
            // Keeps the parser's message up to its first full stop, dropping the position details
            // after it.
            return Fail($"it is not JSON ({e.Message.Split('.')[0]})", out problem);
        }
        catch (InvalidOperationException e) // a member of the wrong kind
        {
            return Fail($"a member has the wrong kind ({e.Message.Split('.')[0]})", out problem);
        }
    }

    private static AdPicture? ReadPicture(JsonElement p, out string problem)
    {
        var palette = new List<Color>();
        foreach (var entry in Items(p, "palette"))
        {
            if (entry.ValueKind != JsonValueKind.String || !TryColor(entry.GetString(), out var color))
                return Fail<AdPicture>("a picture colour is not #rrggbb or #rrggbbaa", out problem);
            palette.Add(color);
        }
        // 36 is as many colours as one pixel character can name: ten digits and 26 lower-case
        // letters.
        if (palette.Count is 0 or > 36) return Fail<AdPicture>("its picture needs 1 to 36 colours", out problem);
        var rows = new List<string>();
        // A row that is not a string becomes empty and is refused by the length checks below.
        foreach (var row in Items(p, "rows"))
            rows.Add(row.ValueKind == JsonValueKind.String ? row.GetString() ?? "" : "");
        if (rows.Count is 0 or > MaxPictureSide) return Fail<AdPicture>($"its picture needs 1 to {MaxPictureSide} rows", out problem);
        int width = rows[0].Length;
        if (width is 0 or > MaxPictureSide) return Fail<AdPicture>($"its picture rows must be 1 to {MaxPictureSide} pixels long", out problem);
        var rgba = new byte[width * rows.Count * 4];
        for (int y = 0; y < rows.Count; y++)
        {
            if (rows[y].Length != width) return Fail<AdPicture>("its picture rows differ in length", out problem);
            for (int x = 0; x < width; x++)
            {
                char ch = rows[y][x];
                // '0' to '9' give 0 to 9 and 'a' to 'z' give 10 to 35; upper case gives -1. With
                // three colours, '2' is the last character accepted.
                int index = ch is >= '0' and <= '9' ? ch - '0' : ch is >= 'a' and <= 'z' ? ch - 'a' + 10 : -1;
                if (index < 0 || index >= palette.Count) return Fail<AdPicture>($"picture pixel '{ch}' names no colour of the palette", out problem);
                var c = palette[index];
                // Four bytes a pixel, row by row from the first: at width 8, pixel (2, 1) starts
                // at (8 + 2) × 4 = 40.
                int i = (y * width + x) * 4;
                rgba[i] = Byte(c.r);
                rgba[i + 1] = Byte(c.g);
                rgba[i + 2] = Byte(c.b);
                rgba[i + 3] = Byte(c.a);
            }
        }
        problem = "";
        return new AdPicture(width, rows.Count, rgba);
    }

    private static AdCard? ReadCard(JsonElement c, out string problem)
    {
        var background = new List<Color>();
        foreach (var entry in Items(c, "background"))
        {
            if (entry.ValueKind != JsonValueKind.String || !TryColor(entry.GetString(), out var color))
                return Fail<AdCard>("a card colour is not #rrggbb or #rrggbbaa", out problem);
            background.Add(color);
        }
        if (background.Count is 0 or > 2) return Fail<AdCard>("its card needs one or two background colours", out problem);
        var layers = new List<AdCardLayer>();
        foreach (var l in Items(c, "layers"))
        {
            // Tested before adding, so 32 layers pass and the 33rd refuses the card. A card
            // without layers is accepted and shows just its background.
            if (layers.Count == MaxLayers) return Fail<AdCard>($"its card has more than {MaxLayers} layers", out problem);
            if (l.ValueKind != JsonValueKind.Object) return Fail<AdCard>("a card layer is not an object", out problem);
            AdShape? shape = Str(l, "shape") switch
            {
                "rect" => AdShape.Rect, "circle" => AdShape.Circle, "ring" => AdShape.Ring, "text" => AdShape.Text, _ => null,
            };
            if (shape is null) return Fail<AdCard>($"card shape '{Str(l, "shape")}' is not rect, circle, ring or text", out problem);
            // A missing animation means none, but one that is present and not a string reads as
            // empty and is refused.
            AdAnimation? animation = (l.TryGetProperty("animation", out _) ? Str(l, "animation") : "none") switch
            {
                "none" => AdAnimation.None, "pulse" => AdAnimation.Pulse, "spin" => AdAnimation.Spin,
                "slide" => AdAnimation.Slide, "blink" => AdAnimation.Blink, "bounce" => AdAnimation.Bounce, _ => null,
            };
            if (animation is null) return Fail<AdCard>($"card animation '{Str(l, "animation")}' is unknown", out problem);
            if (!TryColor(Str(l, "color"), out var color)) return Fail<AdCard>($"card colour '{Str(l, "color")}' is not #rrggbb or #rrggbbaa", out problem);
            float x = Num(l, "x", 0.5f), y = Num(l, "y", 0.5f), w = Num(l, "width", 0.2f), h = Num(l, "height", 0.2f), period = Num(l, "period", 1f);
            // NaN from a wrongly typed number fails Fraction. Positions may be negative, sizes may
            // not.
            if (!Fraction(x) || !Fraction(y) || !Fraction(w) || !Fraction(h) || w < 0 || h < 0)
                return Fail<AdCard>("a card layer lies outside -1 to 2 card widths", out problem);
            // NaN compares false with both bounds, so the finite test is what refuses it.
            // AdOverlay divides by the period, so zero must not get through.
            if (!float.IsFinite(period) || period is < 0.1f or > 60f) return Fail<AdCard>("a card layer's period is not 0.1 to 60 seconds", out problem);
            string text = shape == AdShape.Text ? Str(l, "text") : "";
            if (shape == AdShape.Text && (string.IsNullOrWhiteSpace(text) || text.Length > 200))
                return Fail<AdCard>("a text layer needs 1 to 200 characters", out problem);
            layers.Add(new AdCardLayer(shape.Value, color, x, y, w, h, text, animation.Value, period));
        }
        problem = "";
        // With one colour both ends are the same and the background is flat; with two, the first
        // is the top.
        return new AdCard(background[0], background[^1], layers);
    }

    private static string Str(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    /// <summary>
    /// A missing member takes the fallback, while a wrong kind becomes NaN so that callers refuse
    /// it. A double too large for float becomes infinity, which their finite tests also catch.
    /// </summary>
    private static float Num(JsonElement obj, string name, float fallback) =>
        !obj.TryGetProperty(name, out var v) ? fallback : v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) ? (float)d : float.NaN;

    private static IEnumerable<JsonElement> Items(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : System.Array.Empty<JsonElement>();

    /// <summary>
    /// The range reaches past 0 to 1 so that a layer can sit partly or wholly off the card.
    /// </summary>
    private static bool Fraction(float f) => float.IsFinite(f) && f is >= -1f and <= 2f;

    private static bool TryColor(string? text, out Color color)
    {
        // Set first because the out value must be assigned even when the tests below stop before
        // the parser.
        color = Color.clear;
        return text is { Length: 7 or 9 } && text[0] == '#' && ColorText.TryParseHtml(text, out color);
    }

    /// <summary>
    /// Rounds to the nearest step, then clamps: 0.5 gives 127.5 and so 128, and 1.2 gives 306 and
    /// so 255.
    /// </summary>
    private static byte Byte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);

    private static AdContent? Fail(string why, out string problem) => Fail<AdContent>(why, out problem);

    /// <summary>
    /// Returning null of the caller's type lets a check set the reason and leave in one statement.
    /// </summary>
    private static T? Fail<T>(string why, out string problem) where T : class
    {
        problem = why;
        return null;
    }
}
