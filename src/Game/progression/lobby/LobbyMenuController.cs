using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Progression;

/// <summary>
/// The lobby menu: its buttons can be locked while a pop-up is open, and it resets the player. Escape
/// closes it while it is open, as its close button does.
/// </summary>
public sealed class LobbyMenuController : Component, IEscapeAnswer
{
    /// <summary>Name of the scene object of the advert facade.</summary>
    public const string AdsControlName = "AdsControl";

    /// <summary>The menu's buttons, collected at start.</summary>
    public readonly List<Button> buttons = new();

    /// <summary>The advert facade's object, looked up at start (may be missing).</summary>
    public GameObject? adManager;

    protected override void Start()
    {
        buttons.Clear();
        gameObject.GetComponentsInChildren(includeInactive: true, buttons);
        adManager = World.Find(AdsControlName);
        Debug.Log("load ad");
    }

    public void SetControlActivity(bool activity)
    {
        foreach (var button in buttons)
        {
            if (!button.IsDestroyed)
            {
                button.interactable = activity;
            }
        }
    }

    EscapeAnswer IEscapeAnswer.Escape => EscapeAnswer.Close;

    bool IEscapeAnswer.IsOpen => gameObject.activeInHierarchy;

    int IEscapeAnswer.DrawOrder => EscapeKey.DrawOrderOf(gameObject);

    void IEscapeAnswer.AnswerEscape() => gameObject.SetActive(false);

    /// <summary>Returns the wallet to a new player's coins, level and progress.</summary>
    public void ResetPlayer() => SlotPlayer.Instance?.SetDefaultData();
}
