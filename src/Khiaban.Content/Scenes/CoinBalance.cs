using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Typography;
using Khiaban.Engine.UI;

namespace Khiaban.Content.Scenes;

/// <summary>The coin balance as the ride's HUD and the garage show it: a gold coin at the top-right corner of
/// its panel and the number, bold and gold, to the coin's left.</summary>
internal static class CoinBalance
{
    /// <summary>The gold of coins and prices.</summary>
    public static readonly Color Gold = new(1f, 0.8f, 0.2f, 1f);

    /// <summary>Adds the coin and the number to <paramref name="panel"/> and returns the number's label.</summary>
    public static Text Add(Transform panel, string text, float fontSize, Vector2 coinOffset, Vector2 labelSize, Vector2 labelOffset)
    {
        var topRight = new Vector2(1f, 1f);
        var coin = UiFactory.Image(panel, "Coin Icon", Gold, new Vector2(30, 30), Sprite.Circle(64));
        coin.raycastTarget = false;
        coin.rectTransform.Place(topRight, new Vector2(30, 30), coinOffset);
        var coins = UiFactory.Label(panel, "Coins", text, fontSize, TextAnchor.MiddleRight, rightToLeft: false, color: Gold);
        coins.fontStyle = FontStyle.Bold;
        coins.raycastTarget = false;
        coins.rectTransform.Place(topRight, labelSize, labelOffset);
        return coins;
    }
}
