using RealmReels.Engine.Core;
using RealmReels.Engine.Input;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Services;

/// <summary>
/// The login window: the pop-up that holds the two forms (<see cref="AuthManager"/>, switched by
/// <see cref="UIManager"/>). It gives the keyboard its way around the forms while it is the topmost
/// window: Tab moves to the form's next field, Enter sends the form shown, and Escape closes the
/// window as for every window. It also tells where the game stands with the server: offline, which
/// server, or who is signed in.
/// </summary>
public sealed class LoginWindow : PopUpsController
{
    public static readonly Color FrameIdle = new(1f, 1f, 1f, 0.18f);
    public static readonly Color FrameFocused = new(1f, 0.84f, 0.3f, 1f);

    public AuthManager? auth;
    public UIManager? forms;

    /// <summary>The line at the bottom about the server and the signed-in account.</summary>
    public Text? statusText;

    /// <summary>The fields of each form in Tab order.</summary>
    public InputField?[] loginFields = [];
    public InputField?[] registerFields = [];

    /// <summary>Every field with the frame that lights up while it has the keyboard.</summary>
    public List<(InputField field, Image frame)> frames = new();

    /// <summary>The Google sign-in's line (in the browser, cancelled, not configured, ...).</summary>
    public Text? googleStatusText;

    public Button? loginButton;
    public Button? signOutButton;
    public Button? googleButton;
    public Button? cancelGoogleButton;

    /// <summary>The password fields the SHOW buttons reveal, and the buttons' captions.</summary>
    public InputField?[] passwordFields = [];
    public Text[] showPasswordLabels = [];

    private InputField? lastFocused;
    private string? shownGoogleMessage;
    private AccountSession? shownSession;
    private bool statusShown;

    /// <summary>The open login window of the world; null when none is open.</summary>
    public static LoginWindow? Find(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (GuiController.Instance is not { } gui)
        {
            return null;
        }
        foreach (var popup in gui.PopupsList)
        {
            if (popup is LoginWindow login && !login.close)
            {
                return login;
            }
        }
        return null;
    }

    /// <summary>"register" while the registration form is shown, else "login".</summary>
    public string FormName => forms is { IsRegisterShown: true } ? "register" : "login";

    public string LoginWarning => auth?.warningLoginText?.text ?? "";

    public string LoginConfirm => auth?.confirmLoginText?.text ?? "";

    public string RegisterWarning => auth?.warningRegisterText?.text ?? "";

    public bool IsBusy => auth is { IsBusy: true } || LoginWithGoogle.instance is { IsBusy: true };

    /// <summary>The Google sign-in's line as shown.</summary>
    public string GoogleMessage => googleStatusText?.text ?? "";

    /// <summary>True while the passwords show as typed.</summary>
    public bool PasswordsShown { get; private set; }

    /// <summary>Shows or hides the typed passwords (the SHOW / HIDE buttons).</summary>
    public void TogglePasswords()
    {
        PasswordsShown = !PasswordsShown;
        foreach (var field in passwordFields)
        {
            if (field is not null)
            {
                field.revealPassword = PasswordsShown;
            }
        }
        foreach (var label in showPasswordLabels)
        {
            label.text = PasswordsShown ? "HIDE" : "SHOW";
        }
    }

    /// <summary>Ends the run's session (the SIGN OUT button): on the server, in the run and in the profile display.</summary>
    public void SignOut()
    {
        if (LoginWithGoogle.instance is { } google)
        {
            google.SignOut();
        }
        else if (AccountConnection.Of(World) is { } connection)
        {
            connection.Session = null;
        }
        SetTextString(auth?.confirmLoginText, "");
        SetTextString(auth?.warningLoginText, "");
    }

    /// <summary>Calls off the Google sign-in's browser step (the CANCEL button).</summary>
    public void CancelGoogle() => LoginWithGoogle.instance?.Cancel();

    /// <summary>Tab moves between the form's fields and Enter sends the form (see <see cref="Update"/>).</summary>
    public override bool OwnsFormKeys => true;

    public override void RefreshWindow()
    {
        var connection = AccountConnection.Of(World);
        if (connection is not { Status: AccountStatus.Available })
        {
            SetTextString(auth?.warningLoginText, LoginMessages.Offline);
            SetTextString(auth?.warningRegisterText, LoginMessages.Offline);
        }
        else if (connection.Session is not null)
        {
            SetTextString(auth?.confirmLoginText, LoginMessages.LoggedIn);
        }
        ShowStatus();
        base.RefreshWindow();
    }

    /// <summary>Hooks the window to its forms: the first field of a form gets the keyboard when the window opens and when the form is shown.</summary>
    public void Bind()
    {
        OpenEvent += _ => FocusFirst();
        if (forms is not null)
        {
            forms.FormShownEvent += _ => FocusFirst();
        }
    }

    protected override void OnDestroy()
    {
        if (World.Input.focused is InputField field && field.transform.IsChildOf(transform))
        {
            World.Input.focused = null;
        }
    }

    protected override void Update()
    {
        var focused = World.Input.focused as InputField;
        for (var i = 0; i < frames.Count; i++)
        {
            var (field, frame) = frames[i];
            frame.color = field == focused ? FrameFocused : FrameIdle;
        }
        if (statusShown && AccountConnection.Of(World)?.Session != shownSession)
        {
            ShowStatus();
        }
        ShowGoogle();
        if (IsVisible && !close && IsTopmost())
        {
            var input = World.Input;
            if (input.GetKeyDown(KeyCode.Tab))
            {
                FocusNext();
            }
            else if (input.GetKeyDown(KeyCode.Return) && auth is { IsBusy: false })
            {
                if (forms is { IsRegisterShown: true })
                {
                    auth.RegisterButton();
                }
                else
                {
                    auth.LoginButton();
                }
            }
        }
        // A field gives up the keyboard as Tab or Enter reaches it, before this update: remember which
        // one had it, so that Tab can move on from there.
        if (focused is not null)
        {
            lastFocused = focused;
        }
    }

    private InputField?[] ShownFields => forms is { IsRegisterShown: true } ? registerFields : loginFields;

    private bool IsTopmost()
    {
        var list = GuiController.Instance?.PopupsList;
        return list is null || (list.Count > 0 && list[^1] == this);
    }

    private void FocusFirst()
    {
        var fields = ShownFields;
        lastFocused = null;
        if (fields.Length > 0 && fields[0] is { interactable: true } first)
        {
            World.Input.focused = first;
            lastFocused = first;
        }
    }

    private void FocusNext()
    {
        var fields = ShownFields;
        if (fields.Length == 0)
        {
            return;
        }
        var at = lastFocused is null ? -1 : Array.IndexOf(fields, lastFocused);
        var next = fields[(at + 1) % fields.Length];
        if (next is { interactable: true, isActiveAndEnabled: true })
        {
            World.Input.focused = next;
            lastFocused = next;
        }
    }

    /// <summary>The buttons that depend on the sign-in: SIGN OUT for LOG IN while signed in, CANCEL for the Google button while the browser step runs.</summary>
    private void ShowGoogle()
    {
        var google = LoginWithGoogle.instance;
        var signedIn = AccountConnection.Of(World)?.Session is not null;
        var inBrowser = google is { Phase: GoogleSignInPhase.Browser };
        SetShown(loginButton, !signedIn);
        SetShown(signOutButton, signedIn);
        SetShown(googleButton, !inBrowser && !signedIn);
        SetShown(cancelGoogleButton, inBrowser);
        if (googleButton is not null)
        {
            // Like every control of the window, the button takes clicks only from the end of the opening
            // animation to the start of the closing one (the panel still scales while it opens).
            googleButton.interactable = IsVisible && !close && google is not { IsBusy: true } && auth is not { IsBusy: true };
        }
        var message = google?.Message ?? "";
        if (!ReferenceEquals(message, shownGoogleMessage))
        {
            shownGoogleMessage = message;
            SetTextString(googleStatusText, message);
        }
    }

    private static void SetShown(Button? button, bool shown)
    {
        if (button is not null && !button.IsDestroyed && button.gameObject.activeSelf != shown)
        {
            button.gameObject.SetActive(shown);
        }
    }

    private void ShowStatus()
    {
        var connection = AccountConnection.Of(World);
        shownSession = connection?.Session;
        statusShown = true;
        var line = connection switch
        {
            null or { Status: AccountStatus.NoServer } => "No account server is set up: playing offline.",
            { Status: AccountStatus.AddressRefused } => "The server address was refused (plain http to another computer): playing offline.",
            { Session: { } session } => "Signed in as " + (string.IsNullOrEmpty(session.User.DisplayName) ? session.User.Email : session.User.DisplayName),
            _ => "Server: " + connection.ServerName,
        };
        SetTextString(statusText, line);
    }
}

/// <summary>The login window's spinner: its dots light up one after the other while it is shown.</summary>
public sealed class LoginSpinner : Component
{
    public const int DotCount = 8;

    /// <summary>Turns per second.</summary>
    public float speed = 1.2f;

    public List<Image> dots = new();

    protected override void Update()
    {
        var t = (float)World.Time.unscaledTime * speed;
        for (var i = 0; i < dots.Count; i++)
        {
            var phase = t - ((float)i / DotCount);
            var age = phase - MathF.Floor(phase);
            var c = dots[i].color;
            dots[i].color = new Color(c.r, c.g, c.b, 1f - (0.8f * age));
        }
    }
}
