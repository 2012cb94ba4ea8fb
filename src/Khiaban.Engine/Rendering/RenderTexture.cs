namespace Khiaban.Engine.Rendering;

/// <summary>
/// A picture a <see cref="Camera"/> draws into instead of the screen (<see cref="Camera.targetTexture"/>),
/// for the UI to show (a minimap through a raw image). This is only its description: the size and how
/// it is sampled. The window's renderer keeps the GPU side and fills it each time the camera draws;
/// without a window there is nothing to fill, and the camera's view is still worked out. Rows run from
/// the top like any other texture.
/// </summary>
public sealed class RenderTexture : ITexture
{
    public const int MaxSize = 4096;

    public string name;
    public int width { get; }
    public int height { get; }

    public FilterMode filterMode = FilterMode.Bilinear;

    /// <summary>How many times a camera's view of it has been worked out (each is drawn when a window is open).</summary>
    public int renderCount { get; internal set; }

    public RenderTexture(int width, int height, string name = "RenderTexture")
    {
        this.name = name;
        this.width = Checked(width, "width");
        this.height = Checked(height, "height");
    }

    private int Checked(int size, string what)
    {
        if (size >= 1 && size <= MaxSize) return size;
        int c = Math.Clamp(size, 1, MaxSize);
        Log.Warning($"render texture '{name}': {what} {size} is outside 1 .. {MaxSize}; {c} is used");
        return c;
    }

    public override string ToString() => $"{name} ({width}×{height}, drawn by a camera)";
}
