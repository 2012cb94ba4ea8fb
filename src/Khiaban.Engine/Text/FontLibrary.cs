namespace Khiaban.Engine.Typography;

/// <summary>
/// The game's UI fonts, shared by every device of the process. The fonts are Vazirmatn Regular and
/// Bold (OFL 1.1); the content project copies them beside the executable as
/// Fonts/Vazirmatn-Regular.ttf and Fonts/Vazirmatn-Bold.ttf, which is where they are looked for on
/// first use. Code that has the bytes some other way hands them in with <see cref="Register"/>
/// (before the first label needs them). A missing font is one clear error line; labels then draw
/// nothing and measure zero.
/// </summary>
public static class FontLibrary
{
    public const string RegularFile = "Vazirmatn-Regular.ttf";
    public const string BoldFile = "Vazirmatn-Bold.ttf";

    private static readonly object Lock = new();
    private static readonly Dictionary<FontStyle, Font?> Loaded = new();
    private static readonly Dictionary<FontStyle, byte[]> Given = new();
    private static readonly List<string> Folders = new() { Path.Combine(AppContext.BaseDirectory, "Fonts") };

    /// <summary>The folders searched, in order (the executable's Fonts/ first).</summary>
    public static IReadOnlyList<string> searchFolders
    {
        get { lock (Lock) return Folders.ToArray(); }
    }

    /// <summary>Looks in <paramref name="folder"/> too (after the ones already listed).</summary>
    public static void AddSearchFolder(string folder)
    {
        lock (Lock)
            if (!Folders.Contains(folder)) Folders.Add(folder);
    }

    /// <summary>Hands in a font's bytes; it replaces what was looked up for the style before.</summary>
    public static void Register(FontStyle style, byte[] bytes)
    {
        lock (Lock)
        {
            Given[style] = bytes;
            Loaded.Remove(style);
        }
    }

    public static Font? regular => Get(FontStyle.Normal);

    public static Font? bold => Get(FontStyle.Bold);

    /// <summary>The font of a style, loaded on first use; null (logged once) when it is nowhere to be found.
    /// Bold falls back to the regular font with a warning.</summary>
    public static Font? Get(FontStyle style)
    {
        lock (Lock)
        {
            if (Loaded.TryGetValue(style, out var font)) return font;
            font = Find(style);
            if (font is null && style == FontStyle.Bold)
            {
                var fallback = Get(FontStyle.Normal);
                if (fallback is not null) Log.Warning($"font: {BoldFile} is missing; bold labels use {fallback.name}");
                font = fallback;
            }
            Loaded[style] = font;
            return font;
        }
    }

    private static Font? Find(FontStyle style)
    {
        string file = style == FontStyle.Bold ? BoldFile : RegularFile;
        if (Given.TryGetValue(style, out var bytes)) return Font.FromBytes(bytes, Path.GetFileNameWithoutExtension(file));
        foreach (var folder in Folders)
        {
            var path = Path.Combine(folder, file);
            if (File.Exists(path)) return Font.Load(path);
        }
        if (style == FontStyle.Normal)
            Log.Error($"font: {file} was not found in {string.Join(", ", Folders)}; text labels draw nothing");
        return null;
    }
}
