using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Services.Ads;

/// <summary>
/// The coin offer's button ("FREE COINS" in the lobby): it arms the offer and shows the rewarded
/// advert, so an advert watched to its end adds <see cref="AdManager.OfferReward"/> coins.
/// </summary>
public sealed class AdRewardControls : Component
{
    public const string ButtonName = "FreeCoinsButton";

    /// <summary>Where the button sits in the lobby's bottom row (virtual pixels).</summary>
    public static readonly Vector2 LobbyPlace = new(220f, -265f);

    public static readonly Vector2 Size = new(200f, 54f);

    private AdManager? manager;

    /// <summary>Adds the coin offer's button to the lobby's bottom row.</summary>
    public static Button AddToLobby(Transform screen)
    {
        var button = UiFactory.Button(screen, ButtonName, ArtKeys.GreenButton, LobbyPlace, Size, 2);
        UiFactory.Text(button.transform, "Label", "FREE COINS", new Vector2(0f, 9f), new Vector2(184f, 26f), ShellTemplates.WindowText(20f, Color.white, 3));
        UiFactory.Text(button.transform, "Hint", "watch an advert", new Vector2(0f, -13f), new Vector2(184f, 20f), ShellTemplates.WindowText(15f, new Color(1f, 0.95f, 0.84f), 3) with { Font = FontFace.Sans });
        var controls = button.gameObject.AddComponent<AdRewardControls>();
        button.onClick += controls.ShowRewardedAd;
        return button;
    }

    protected override void Start()
    {
        manager = World.Find(AdManager.ObjectName)?.GetComponent<AdManager>();
        if (manager is null)
        {
            Debug.LogError("AdManager component not found on Controls object!");
        }
    }

    /// <summary>Loads a fresh rewarded advert.</summary>
    public void WatchRewardAd() => manager?.LoadRewardedAd();

    /// <summary>Arms the coin offer and shows the advert.</summary>
    public void ShowRewardedAd()
    {
        manager ??= AdManager.instance;
        if (manager is null)
        {
            return;
        }
        manager.RewardOffer();
        manager.ShowRewardedAd();
    }
}
