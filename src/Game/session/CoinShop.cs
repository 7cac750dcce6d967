using RealmReels.Engine.Core;

namespace RealmReels.Game.Session;

/// <summary>The coin shop as the spin flow sees it: a window that offers coins when the balance does not cover the bet.</summary>
public interface ICoinShop
{
    /// <summary>Shows the message with a way into the shop and a close button.</summary>
    void OfferCoins(string message);
}

/// <summary>Finds the world's coin shop.</summary>
public static class CoinShop
{
    /// <summary>The shop of the world; null when the game was made without one (the flow then shows its plain message).</summary>
    public static ICoinShop? Of(World? world) => world?.Services.Get<ICoinShop>();
}
