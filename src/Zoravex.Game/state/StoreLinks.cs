namespace Zoravex.Game.State;

/// <summary>A promoted game: the key its analytics events start with and its store page.</summary>
public sealed record PromotionSlot(string Key, string StorePage);

/// <summary>The web pages the game opens: its own store page (rating, sharing) and the promoted games.</summary>
public sealed record StoreLinks(string GameStorePage, IReadOnlyList<PromotionSlot> Promotions)
{
    public static StoreLinks Default { get; } = new(
        "https://zoravex.example/store",
        [
            new PromotionSlot("skyloop", "https://zoravex.example/games/skyloop"),
            new PromotionSlot("dunerally", "https://zoravex.example/games/dunerally"),
            new PromotionSlot("cargodrift", "https://zoravex.example/games/cargodrift"),
            new PromotionSlot("harbourpark", "https://zoravex.example/games/harbourpark"),
            new PromotionSlot("towertruck", "https://zoravex.example/games/towertruck"),
            new PromotionSlot("snowchase", "https://zoravex.example/games/snowchase"),
        ]);

    /// <summary>Promotion slot <paramref name="number"/>, counted from 1; null when there is no such slot.</summary>
    public PromotionSlot? Slot(int number) => number >= 1 && number <= Promotions.Count ? Promotions[number - 1] : null;
}
