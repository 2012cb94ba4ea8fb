using Khiaban.Engine.Rendering;

namespace Khiaban.Engine;

/// <summary>The current device's screen: the window's size in pixels (1280 × 720 without a
/// window), its dots per inch, and full screen.</summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public static int width => RenderWorld.current.screenWidth;
    public static int height => RenderWorld.current.screenHeight;
    public static float dpi => RenderWorld.current.dpi;

    /// <summary>Whether the window covers the screen; setting it asks the window to change (F11 does too).</summary>
    public static bool fullScreen
    {
        get => RenderWorld.current.fullScreenNow;
        set => RenderWorld.current.fullScreenWanted = value;
    }
}
