namespace Khiaban.Engine.Rendering;

/// <summary>PNG pictures of the current device's window.</summary>
public static class Screenshot
{
    /// <summary>Writes the whole window, UI included, to <paramref name="path"/> at the end of this
    /// frame's drawing (the folder is made if needed). Without a window: a warning, no file.</summary>
    public static void Capture(string path) => RenderWorld.current.RequestScreenshot(path);
}
