namespace Khiaban.Engine.Services;

/// <summary>The device's graphics settings; the window and renderer follow them.</summary>
public sealed class QualityState
{
    /// <summary>Names of the quality levels, lowest first.</summary>
    public string[] names = { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" };

    /// <summary>The level a device starts at: the game as it is meant to look on an ordinary desktop.</summary>
    public const int DefaultLevel = 2;

    private int _level = DefaultLevel;

    public int level
    {
        get => _level;
        set => _level = Math.Clamp(value, 0, names.Length - 1);
    }

    /// <summary>Settings of the player's own instead of the level's (null: the level's).</summary>
    public Rendering.RenderQuality? custom;

    /// <summary>What the renderer draws: the custom settings, else the current level's.</summary>
    public Rendering.RenderQuality rendering => custom ?? Rendering.RenderQuality.ForLevel(_level);

    /// <summary>0 = no vertical sync, 1 = every vertical blank, 2 = every second one.</summary>
    public int vSyncCount;

    /// <summary>Frames a second the window aims for; −1 means as fast as it can (or the vsync rate).</summary>
    public int targetFrameRate = -1;
}
