using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;

namespace RealmReels.Game.Progression;

/// <summary>A button that reacts only once the player has reached <see cref="level"/>.</summary>
public sealed class LockButton : Component
{
    public int level;

    private SlotPlayer? wallet;

    /// <summary>True when the wallet's level has reached the button's level.</summary>
    public bool IsOpen => SlotPlayer.Instance is { } player && player.Level >= level;

    protected override void Start()
    {
        Refresh();
        // The wallet may load its level in the same frame after this start, and the level can rise
        // while the button is on screen: follow both.
        wallet = SlotPlayer.Instance;
        if (wallet is not null)
        {
            wallet.LoadLevelEvent += OnLevel;
            wallet.ChangeLevelEvent += OnLevelChanged;
        }
    }

    protected override void OnDestroy()
    {
        if (wallet is not null)
        {
            wallet.LoadLevelEvent -= OnLevel;
            wallet.ChangeLevelEvent -= OnLevelChanged;
        }
    }

    /// <summary>Sets the button interactable exactly when the level is reached.</summary>
    public void Refresh()
    {
        if (GetComponent<Button>() is { } button)
        {
            button.interactable = IsOpen;
        }
    }

    private void OnLevel(int newLevel) => Refresh();

    private void OnLevelChanged(int newLevel, long reward, bool useReward) => Refresh();
}
