namespace RealmReels.Game.Progression;

/// <summary>
/// The advert facade as the lobby sees it: an interstitial request that reports when the advert
/// opened and when it closed. The lobby finds it among the scene's components; without one no
/// interstitial is requested.
/// </summary>
public interface IInterstitialAdvert
{
    void ShowInterstitial(Action? interstitialOpenedCallBack, Action? interstitialClosedCallBack);
}

/// <summary>
/// The music controls the lobby needs around an interstitial: stop at once while the advert plays,
/// resume afterwards. Found among the scene's components; skipped when there is none.
/// </summary>
public interface ILobbyMusic
{
    void ForceStopMusic();

    void PlayCurrentMusic();
}
