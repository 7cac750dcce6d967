using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Slot;

/// <summary>
/// The machine's information window: a few pages the player flips through with the previous and
/// next buttons. One page shows every payline of the machine as a small coloured grid; the payline
/// entries are rebuilt from the running machine whenever the window refreshes.
/// </summary>
public sealed class PayTableController : PopUpsController
{
    /// <summary>The pages; exactly one is shown.</summary>
    public List<GameObject> tabs = new();

    /// <summary>Template of one payline entry.</summary>
    public PayLineHelper? payLineHelperPrefab;

    /// <summary>Where the payline entries are placed (arranged by its <see cref="GridLayoutArea"/> when it has one).</summary>
    public Transform? payLinesGridParent;

    /// <summary>Build the payline entries whenever the window refreshes.</summary>
    public bool createPayLinesAuto = true;

    /// <summary>Page shown.</summary>
    public int currTabIndex;

    /// <summary>The machine whose lines are drawn; set on refresh.</summary>
    public SlotController? slot;

    public override void RefreshWindow()
    {
        if (createPayLinesAuto)
        {
            CreatePayLinesInfo();
        }
        SetActiveTab(currTabIndex);
        base.RefreshWindow();
    }

    /// <summary>
    /// Builds one entry per payline of the scene, in the text order of the lines' object names (so
    /// "Line 10" comes before "Line 2"); entries of an earlier refresh are removed first.
    /// </summary>
    public void CreatePayLinesInfo()
    {
        slot = SlotController.CurrentSlot;
        if (payLineHelperPrefab is null || payLinesGridParent is null)
        {
            return;
        }
        ClearEntries(payLinesGridParent);

        var lines = World.FindObjectsOfType<LineBehavior>();
        lines.Sort(CompareByName);
        var reels = slot?.slotGroupsBeh;
        foreach (var line in lines)
        {
            var entryObject = Prefabs.Instantiate(payLineHelperPrefab, payLinesGridParent);
            if (entryObject is null)
            {
                return;
            }
            // The entry keeps the parent's scale: unit local scale under it, at its origin.
            entryObject.transform.localScale = Vector3.One;
            entryObject.transform.localPosition = Vector3.Zero;
            entryObject.GetComponent<PayLineHelper>()?.Create(line, reels);
        }
        payLinesGridParent.gameObject.GetComponent<GridLayoutArea>()?.Arrange();
    }

    /// <summary>Shows page <paramref name="index"/> (clamped to the pages there are) and hides every other.</summary>
    public void SetActiveTab(int index)
    {
        if (tabs.Count == 0)
        {
            return;
        }
        var shown = Math.Clamp(index, 0, tabs.Count - 1);
        for (var i = 0; i < tabs.Count; i++)
        {
            if (tabs[i] is { IsDestroyed: false } tab)
            {
                tab.SetActive(i == shown);
            }
        }
    }

    public void NextTab_Click() => StepTab(1);

    public void PrevTab_Click() => StepTab(-1);

    private void StepTab(int step)
    {
        if (tabs.Count == 0)
        {
            return;
        }
        // Floored remainder: stepping back from the first page shows the last one.
        var count = tabs.Count;
        currTabIndex = (((currTabIndex + step) % count) + count) % count;
        SetActiveTab(currTabIndex);
    }

    private static int CompareByName(LineBehavior? a, LineBehavior? b) =>
        string.CompareOrdinal(a?.name, b?.name);

    private static void ClearEntries(Transform parent)
    {
        for (var i = parent.childCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i).gameObject;
            if (child.GetComponent<PayLineHelper>() is not null)
            {
                child.SetActive(false);
                Destroy(child);
            }
        }
    }
}
