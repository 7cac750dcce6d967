using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Progression;

/// <summary>
/// The lobby screen: shows a lock overlay over every machine that is not bought yet, opens an open
/// machine through the scene loader when its tile is tapped, and shows the unlock panel of a locked
/// one. Every third lobby visit of a run (or as the settings say) may show an interstitial advert.
/// </summary>
public sealed class LobbyController : Component
{
    /// <summary>Offer an interstitial advert on every <see cref="interstitialEvery"/>-th lobby visit (off unless the scene sets it).</summary>
    public bool showInterstitial;

    /// <summary>Lobby visits per interstitial: every third by default, the settings' houseAdvertEvery in the game; 0 never.</summary>
    public int interstitialEvery = 3;

    public GameObject? chinaUnlock;
    public GameObject? egyptUnlock;
    public GameObject? greekUnlock;
    public GameObject? indiaUnlock;

    public GameObject? chinaOverlay;
    public GameObject? egyptOverlay;
    public GameObject? greekOverlay;
    public GameObject? indiaOverlay;

    /// <summary>Every button under the lobby screen, collected at start.</summary>
    public readonly List<Button> buttons = new();

    /// <summary>Result of the latest China check.</summary>
    public bool chinaUnlocked;

    /// <summary>Lobby screen starts in this run (shared by all lobby screens, not stored).</summary>
    public static int loadsCounter
    {
        get => RunState<VisitCount>.Current.value;
        set => RunState<VisitCount>.Current.value = value;
    }

    protected override void Start()
    {
        loadsCounter++;
        var every = interstitialEvery;
        if (showInterstitial && every > 0 && loadsCounter % every == 0 && World.FindObjectOfType<IInterstitialAdvert>() is { } advert)
        {
            advert.ShowInterstitial(
                () => World.FindObjectOfType<ILobbyMusic>()?.ForceStopMusic(),
                () => World.FindObjectOfType<ILobbyMusic>()?.PlayCurrentMusic());
        }
        buttons.Clear();
        gameObject.GetComponentsInChildren(includeInactive: true, buttons);
        ApplyOverlay(LobbyMachines.China, chinaOverlay);
        ApplyOverlay(LobbyMachines.Egypt, egyptOverlay);
        ApplyOverlay(LobbyMachines.Greek, greekOverlay);
        ApplyOverlay(LobbyMachines.India, indiaOverlay);
    }

    /// <summary>
    /// A machine tile was tapped: an open machine loads, a locked one shows its unlock panel.
    /// Indexes that are no machine do nothing.
    /// </summary>
    public void SceneLoad(int scene)
    {
        if (scene == LobbyMachines.China.SceneIndex)
        {
            chinaUnlocked = LobbyMachines.China.IsUnlocked;
            OpenOrOffer(LobbyMachines.China, chinaUnlock);
            Debug.Log("level locked " + (chinaUnlocked ? "True" : "False"));
        }
        if (scene == LobbyMachines.Egypt.SceneIndex)
        {
            OpenOrOffer(LobbyMachines.Egypt, egyptUnlock);
        }
        if (scene == LobbyMachines.Greek.SceneIndex)
        {
            OpenOrOffer(LobbyMachines.Greek, greekUnlock);
        }
        if (scene == LobbyMachines.India.SceneIndex)
        {
            OpenOrOffer(LobbyMachines.India, indiaUnlock);
        }
        if (scene == LobbyMachines.Viking.SceneIndex)
        {
            LoadMachine(scene);
        }
    }

    /// <summary>Makes every collected lobby button react or not (pop-ups lock the lobby while open).</summary>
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

    /// <summary>Shows the overlay of a machine whose flag reads 0 and hides it when it reads 1.</summary>
    internal static void ApplyOverlay(LobbyMachine machine, GameObject? overlay)
    {
        if (overlay is null || overlay.IsDestroyed)
        {
            return;
        }
        switch (machine.StoredFlag)
        {
            case 1:
                overlay.SetActive(false);
                break;
            case 0:
                overlay.SetActive(true);
                break;
        }
    }

    private void OpenOrOffer(LobbyMachine machine, GameObject? unlockPanel)
    {
        if (machine.IsUnlocked)
        {
            LoadMachine(machine.SceneIndex);
            return;
        }
        unlockPanel?.SetActive(true);
    }

    private void LoadMachine(int scene)
    {
        if (World.Scenes.GetDefinition(scene) is null)
        {
            // A machine whose data could not be loaded has no scene: the tap does nothing.
            Debug.LogWarning("Scene " + scene + " is not in the scene list");
            return;
        }
        if (SceneLoader.Instance is { } loader)
        {
            loader.LoadScene(scene);
            return;
        }
        // A lobby without a loader still opens the machine, only without the loading window.
        Debug.LogWarning("No scene loader: loading scene " + scene + " at once");
        World.Scenes.LoadScene(scene);
    }

    private sealed class VisitCount
    {
        public int value;
    }
}
