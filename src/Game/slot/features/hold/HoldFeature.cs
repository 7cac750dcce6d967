using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;

namespace RealmReels.Game.Slot.Features.Hold;

/// <summary>
/// The hold buttons under the reels: a pressed button holds its reel, so the next spin leaves that reel
/// where it rests. Holds come from the hold bonus (<see cref="HoldFeatureRNG"/>): <see cref="holdAmount"/>
/// holds, spent one per held reel per paid spin, usable for <see cref="spinsToHoldClear"/> paid spins.
/// When either runs out every reel is let go and the buttons go away. At most <see cref="maxHold"/> reels
/// are held at once; pressing one more lets go of the reel held first. The counting follows
/// <see cref="HoldRules"/>, the rules the payout report plays holds by.
/// </summary>
public sealed class HoldFeature : Component
{
    /// <summary>Reels a machine may hold at once unless its builder says otherwise.</summary>
    public const int DefaultMaxHold = HoldRules.DefaultMaxHeld;

    /// <summary>Shown in the panel's info line when a spin is refused for want of holds.</summary>
    public const string NotEnoughHoldsText = "Not enough holds left: release a reel to spin";

    /// <summary>Shown in the panel's info line when a spin is refused while the hold bonus runs.</summary>
    public const string BonusRunningText = "Pick a hold bonus option first";

    /// <summary>One button per reel, in reel order.</summary>
    public Button[] holdButtons = [];

    public int maxHold = DefaultMaxHold;
    public int holdAmount;
    public int spinsToHoldClear;
    public int holdsSelected;
    public bool activeHold;

    /// <summary>Pressed buttons, earliest first.</summary>
    public readonly List<Button> pressed = [];

    public bool[] holdReels = [];

    public SlotControls? controls;

    /// <summary>Counter displays: holds left and hold spins left.</summary>
    public Text? holdUI;
    public Text? spinToClearUI;

    /// <summary>The buttons' pictures while let go and while held.</summary>
    public string releasedArt = Shell.ArtKeys.GreyButton;
    public string heldArt = Shell.ArtKeys.GoldButton;

    /// <summary>The part shown while holds are available (buttons and counters); hidden otherwise.</summary>
    public GameObject? holdObject;

    public int multiplier;

    /// <summary>Fired after every hold-button change.</summary>
    public event Action<int>? ChangeBetMultiplierEvent;

    private bool[] buttonDown = [];
    private string? shownRefusal;
    private bool loggedMissingControls;

    /// <summary>The hold feature of the machine scene in the running world.</summary>
    public static HoldFeature? Instance => World.Current?.Services.Get<HoldFeature>();

    public int Length => holdButtons.Length;

    public bool[] GetHoldReels() => holdReels;

    /// <summary>True when some holds and hold spins are left.</summary>
    public bool HasHolds => HoldRules.IsActive(holdAmount, spinsToHoldClear);

    protected override void Awake()
    {
        World.Services.Set(this);
        EnsureArrays();
    }

    protected override void Start()
    {
        EnsureArrays();
        for (var i = 0; i < holdButtons.Length; i++)
        {
            var index = i;
            holdButtons[i].onClick += () => Toggle(index);
        }
        Refresh();
    }

    protected override void OnDestroy() => World.Services.Remove(this);

    protected override void Update()
    {
        if (controls is null && !loggedMissingControls)
        {
            loggedMissingControls = true;
            Debug.Log("SlotControls component not found on Controls object!");
        }
        activeHold = holdsSelected > 0;
        // The buttons rest while the reels turn: the spin took its held reels when it started.
        var usable = controls is not { ReelsSpin: true };
        foreach (var button in holdButtons)
        {
            if (button.interactable != usable)
            {
                button.interactable = usable;
            }
        }
        // Free spins (and the doubler) never keep reels: one held reel is let go per frame while they run,
        // so that no reel stays held while no hold is counted for it.
        if (controls is { HasFreeSpin: true } or { freeSpinsDoubler: true } && pressed.Count > 0)
        {
            Release(pressed[0]);
        }
        if (!HasHolds)
        {
            HoldRules.ClearWhenUsedUp(ref holdAmount, ref spinsToHoldClear);
            ResetHold();
        }
        Refresh();
        // A refusal's reason leaves the info line once the spin would go again (unless something wrote over it).
        if (shownRefusal is not null && RefuseSpin() is null)
        {
            if (controls?.InfoText is { } info && info.Content.SequenceEqual(shownRefusal))
            {
                info.text = controls.AnyLineSelected ? SlotControls.InfoSpinText : SlotControls.InfoSelectLineText;
            }
            shownRefusal = null;
        }
    }

    /// <summary>A click on hold button <paramref name="index"/>: flips its held state.</summary>
    public void Toggle(int index)
    {
        EnsureArrays();
        if (index < 0 || index >= holdButtons.Length)
        {
            return;
        }
        buttonDown[index] = !buttonDown[index];
        ClickEvenHandler(holdButtons[index]);
    }

    /// <summary>A hold button was pressed or released (its new state is already set).</summary>
    public void ClickEvenHandler(Button button)
    {
        EnsureArrays();
        var index = Array.IndexOf(holdButtons, button);
        if (index < 0)
        {
            return;
        }
        if (pressed.Count > 0 && !HasHolds)
        {
            pressed.Remove(button);
        }
        if (!buttonDown[index])
        {
            if (pressed.Remove(button))
            {
                holdsSelected--;
            }
        }
        else if (!pressed.Contains(button))
        {
            if (pressed.Count < maxHold)
            {
                holdsSelected++;
            }
            else if (pressed.Count > 0)
            {
                // The earliest held reel makes room; the number held stays.
                var first = pressed[0];
                pressed.RemoveAt(0);
                buttonDown[Array.IndexOf(holdButtons, first)] = false;
            }
            pressed.Add(button);
        }
        ChangeBetMultiplierEvent?.Invoke(multiplier);
        SyncReels();
    }

    /// <summary>Lets go of held reels once the holds or the hold spins are used up.</summary>
    public void ResetHold()
    {
        while (pressed.Count > 0 && !HasHolds)
        {
            Release(pressed[0]);
        }
        if (!HasHolds)
        {
            holdsSelected = 0;
            activeHold = false;
        }
    }

    /// <summary>
    /// Whether a spin press must be refused: held reels need as many holds as are held. Gives the
    /// reason to show, or null when the spin may go.
    /// </summary>
    public string? RefuseSpin()
    {
        if (HoldFeatureRNG.IsBonusRunning)
        {
            return BonusRunningText;
        }
        return HoldRules.RefusesSpin(holdsSelected, holdAmount) ? NotEnoughHoldsText : null;
    }

    /// <summary>Shows why a spin was refused in the panel's info line.</summary>
    public void ShowRefusal(string reason)
    {
        if (controls?.InfoText is { } info)
        {
            info.text = reason;
            shownRefusal = reason;
        }
    }

    /// <summary>
    /// Spends a paid spin's share: one hold spin and one hold per held reel; both are cleared once either
    /// runs out. Free spins spend nothing.
    /// </summary>
    public void SpendOnSpin(bool freeSpin)
    {
        if (freeSpin || spinsToHoldClear < 1)
        {
            return;
        }
        HoldRules.Spend(ref holdAmount, ref spinsToHoldClear, holdsSelected, freeSpin);
        Debug.Log("holds left " + holdAmount.ToString(CultureInfo.InvariantCulture) + ", hold spins left " + spinsToHoldClear.ToString(CultureInfo.InvariantCulture));
        Refresh();
    }

    /// <summary>Adds a bonus's holds and hold spins to those left; false when the store refused them (nothing changes).</summary>
    public bool Grant(int holds, int spins)
    {
        var newHolds = holdAmount;
        var newSpins = spinsToHoldClear;
        HoldRules.Grant(ref newHolds, ref newSpins, holds, spins);
        // The machine's kept round stores the holds with the end of the pick first.
        if (World.Services.Get<Session.IRoundKeeper>() is { } keeper && !keeper.KeepHolds(newHolds, newSpins, true))
        {
            return false;
        }
        holdAmount = newHolds;
        spinsToHoldClear = newSpins;
        Refresh();
        return true;
    }

    /// <summary>Whether reel <paramref name="reel"/> is held for the next spin.</summary>
    public bool IsHeld(int reel) => reel >= 0 && reel < holdReels.Length && holdReels[reel];

    private void Release(Button button)
    {
        var index = Array.IndexOf(holdButtons, button);
        if (index >= 0 && buttonDown[index])
        {
            buttonDown[index] = false;
            ClickEvenHandler(button);
        }
        else
        {
            if (pressed.Remove(button))
            {
                holdsSelected = Math.Max(0, holdsSelected - 1);
            }
            SyncReels();
        }
    }

    private void SyncReels()
    {
        for (var i = 0; i < holdButtons.Length; i++)
        {
            holdReels[i] = buttonDown[i] && pressed.Contains(holdButtons[i]);
            if (holdButtons[i].GetComponent<Image>() is { } image)
            {
                var art = holdReels[i] ? heldArt : releasedArt;
                if (image.sprite != art)
                {
                    image.sprite = art;
                }
            }
        }
    }

    private void Refresh()
    {
        var show = HasHolds;
        if (holdObject is not null && holdObject.activeSelf != show)
        {
            holdObject.SetActive(show);
        }
        SetCount(holdUI, holdAmount, " Holds");
        SetCount(spinToClearUI, spinsToHoldClear, " Spins");
    }

    private readonly int[] shownCounts = [-1, -1];

    private void SetCount(Text? text, int value, string suffix)
    {
        if (text is null)
        {
            return;
        }
        var slot = text == holdUI ? 0 : 1;
        if (shownCounts[slot] == value)
        {
            return;
        }
        shownCounts[slot] = value;
        text.text = value.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    private void EnsureArrays()
    {
        if (holdReels.Length != holdButtons.Length)
        {
            holdReels = new bool[holdButtons.Length];
        }
        if (buttonDown.Length != holdButtons.Length)
        {
            buttonDown = new bool[holdButtons.Length];
        }
    }
}
