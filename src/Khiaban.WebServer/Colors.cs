namespace Khiaban.WebServer;

/// <summary>Colour texts of ad pictures and cards: "#rrggbb" or "#rrggbbaa".</summary>
internal static class Colors
{
    public static bool IsColor(string? text)
    {
        if (text is null || text.Length is not (7 or 9) || text[0] != '#') return false;
        for (int i = 1; i < text.Length; i++) if (!Uri.IsHexDigit(text[i])) return false;
        return true;
    }

    /// <summary>'0'-'9' are 0-9 and 'a'-'z' 10-35; anything else is -1.</summary>
    public static int PaletteIndex(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'z' => c - 'a' + 10,
        _ => -1,
    };
}
