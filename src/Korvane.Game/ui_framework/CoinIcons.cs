using Korvane.Content;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>The generated icon of a framework currency: a coin in a colour of its own with its acronym, drawn once
/// per currency name.</summary>
public static class CoinIcons
{
    private const int Size = 48;

    private static readonly Dictionary<string, Sprite> Drawn = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    public static Sprite For(VEKTCoin coin)
    {
        ArgumentNullException.ThrowIfNull(coin);
        lock (Gate)
        {
            if (Drawn.TryGetValue(coin.CoinName, out Sprite? sprite))
                return sprite;
            var texture = new Texture2D(Size, Size) { Name = "Coin " + coin.CoinName };
            float hue = (uint)vx_EmblemsDataBase.GetDeterministicIndex(coin.CoinName, 360, 0u) / 360f;
            string mark = coin.Acronym.Length > 0 ? coin.Acronym[..1].ToUpperInvariant() : CosmeticArt.Initials(coin.CoinName)[..1];
            CosmeticArt.Emblem(texture, 0, Size, CosmeticArt.Shape.Circle, CosmeticArt.Hue(hue, 0.7f, 0.95f), mark);
            texture.Apply();
            sprite = Sprite.Create(texture);
            Drawn[coin.CoinName] = sprite;
            return sprite;
        }
    }
}
