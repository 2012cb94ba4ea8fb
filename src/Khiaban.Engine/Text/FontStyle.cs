namespace Khiaban.Engine.Typography;

/// <summary>Which of the game's two font files a label is set in.</summary>
public enum FontStyle
{
    Normal,
    Bold,
}
