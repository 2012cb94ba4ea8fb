using Khiaban.Engine.Typography;

namespace Khiaban.Engine.Tests.Text;

/// <summary>The game's real font for tests: the test project does not carry the content's Fonts
/// folder, so it is found in the source tree above the test's output folder.</summary>
public static class TestFonts
{
    private static readonly Lazy<string> Folder = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Khiaban.Content", "Fonts");
            if (File.Exists(Path.Combine(candidate, FontLibrary.RegularFile))) return candidate;
        }
        throw new FileNotFoundException("src/Khiaban.Content/Fonts not found above " + AppContext.BaseDirectory);
    });

    /// <summary>Makes the font library find the game's fonts; call before anything shapes text.</summary>
    public static void Ensure() => FontLibrary.AddSearchFolder(Folder.Value);

    public static string RegularPath => Path.Combine(Folder.Value, FontLibrary.RegularFile);

    public static Font Regular
    {
        get
        {
            Ensure();
            return FontLibrary.regular ?? throw new InvalidOperationException("the regular font did not load");
        }
    }
}
