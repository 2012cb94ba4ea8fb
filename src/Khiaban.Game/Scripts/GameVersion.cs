namespace Khiaban.Game;

/// <summary>The installed game's version text, in the form of a decimal number (1.0, 1.5); the version
/// check compares it with the server's answer.</summary>
public static class GameVersion
{
    public const string Text = "1.0";
}
