namespace RealmReels.Game.Session;

/// <summary>
/// The sounds the wallet asks for. The run's sound player registers itself in the world's services
/// under this interface; without one the wallet stays silent.
/// </summary>
public interface IWalletSounds
{
    /// <summary>The player gained at least one level.</summary>
    void PlayLevelUp();
}
