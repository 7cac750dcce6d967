using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Services.Ads;

/// <summary>
/// The player's answer to adverts: asked once in the consent window, kept in the store under
/// <see cref="ConsentKey"/> (1 allowed, 0 refused), changeable in the settings window. Without an
/// allowing answer no advert is loaded.
/// </summary>
public sealed class AdsConsentController : Component
{
    /// <summary>Store key of the answer; absent until the player answered.</summary>
    public const string ConsentKey = "ads_consent";

    /// <summary>Description of the consent window.</summary>
    public const string WindowDescription = "adconsent";

    public const string Caption = "ADVERTS";

    public const string Question = "Realm Reels shows its own adverts of its realms and a small banner.\nAllow adverts? You can change this in SETTINGS.";

    public const string AllowCaption = "ALLOW";
    public const string RefuseCaption = "NO";

    public const string AllowButtonName = "AllowAdvertsButton";
    public const string RefuseButtonName = "RefuseAdvertsButton";

    /// <summary>The settings window's privacy button (the adverts switch); interactable while an answer can be changed.</summary>
    public Button? _privacyButton;

    // The stored answer, read once (the frame loop asks every frame): -1 none, 0 refused, 1 allowed.
    private int answer = -2;

    /// <summary>True once the player has answered.</summary>
    public bool HasAnswer => Answer >= 0;

    /// <summary>The answer allows adverts.</summary>
    public bool CanRequestAds => Answer == 1;

    private int Answer
    {
        get
        {
            if (answer == -2)
            {
                answer = PlayerPrefs.HasKey(ConsentKey) ? PlayerPrefs.GetInt(ConsentKey, 0) : -1;
            }
            return answer;
        }
    }

    /// <summary>
    /// Completes at once with a stored answer; otherwise, when <paramref name="showForm"/>, opens the
    /// consent window and completes when it is answered (null: no error).
    /// </summary>
    public void GatherConsent(Action<string?> onComplete, bool showForm)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (_privacyButton is not null)
        {
            _privacyButton.interactable = true;
        }
        if (HasAnswer || !showForm)
        {
            onComplete(null);
            return;
        }
        if (GuiController.Instance is not { } gui)
        {
            onComplete("no window to ask in");
            return;
        }
        var answered = false;
        void Answer(bool allow)
        {
            if (answered)
            {
                return;
            }
            answered = true;
            onComplete(Store(allow) ? null : "the answer could not be stored");
        }
        var window = gui.ShowMessageWithYesNoButton(Caption, Question, () => Answer(true), () => Answer(false));
        if (window is null)
        {
            onComplete("the consent window could not be opened");
            return;
        }
        window.description = WindowDescription;
        window.mustAnswer = true;
        SetCaption(window.yesButton, AllowCaption, AllowButtonName);
        SetCaption(window.noButton, RefuseCaption, RefuseButtonName);
    }

    /// <summary>The privacy options: the player changes the answer (the settings window's switch).</summary>
    public void ShowPrivacyOptionsForm(bool allow, Action<string?>? onComplete)
    {
        var error = Store(allow) ? null : "the answer could not be stored";
        if (error is null && AdManager.instance is { } manager)
        {
            if (allow)
            {
                manager.ConsentGiven();
            }
            else
            {
                manager.ConsentWithdrawn();
            }
        }
        onComplete?.Invoke(error);
    }

    private bool Store(bool allow)
    {
        try
        {
            PlayerPrefs.SetInt(ConsentKey, allow ? 1 : 0);
            PlayerPrefs.Save();
            answer = allow ? 1 : 0;
            Debug.Log("Advert consent: " + (allow ? "allowed" : "refused"));
            return true;
        }
        catch (StoreWriteException e)
        {
            Debug.LogWarning("The advert consent could not be stored: " + e.Message);
            return false;
        }
    }

    private static void SetCaption(Button? button, string caption, string name)
    {
        if (button is not null)
        {
            button.gameObject.name = name;
        }
        if (button?.GetComponentInChildren<Text>() is { } label)
        {
            label.text = caption;
        }
    }
}
