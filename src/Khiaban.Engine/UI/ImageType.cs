namespace Khiaban.Engine.UI;

/// <summary>How an image covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole rectangle.</summary>
    Simple,

    /// <summary>A part of it by <see cref="Image.fillAmount"/> (bars and gauges).</summary>
    Filled,
}
