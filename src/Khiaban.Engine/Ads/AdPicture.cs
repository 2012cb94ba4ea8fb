namespace Khiaban.Engine.Ads;

/// <summary>An ad's picture: straight-alpha RGBA pixels, row 0 at the top.</summary>
public sealed record AdPicture(int width, int height, byte[] rgba);
