namespace Khiaban.Engine.Platform;

/// <summary>How the game's window opens.</summary>
public sealed class WindowOptions
{
    public string title = "Khiaban";
    public int width = 1280;
    public int height = 720;
    public bool resizable = true;
}
