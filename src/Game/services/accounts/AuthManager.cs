using System.Collections;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.UI;

namespace RealmReels.Game.Services;

/// <summary>
/// The e-mail login and registration forms of the login window. A request runs off the frame thread;
/// its reply comes back through the world's main-thread queue, and the form's routine, checking once
/// per frame, shows the outcome. While a request runs the spinner turns and the forms' controls are
/// off, so a second press sends nothing. Form errors show in the form's warning text; a server that
/// cannot be reached shows the offline message and the game plays on.
/// </summary>
public sealed class AuthManager : Component
{
    public InputField? emailLoginField;
    public InputField? passwordLoginField;
    public InputField? usernameRegisterField;
    public InputField? emailRegisterField;
    public InputField? passwordRegisterField;
    public InputField? passwordRegisterVerifyField;
    public Text? warningLoginText;
    public Text? confirmLoginText;
    public Text? warningRegisterText;

    /// <summary>Shown while a request runs.</summary>
    public List<GameObject> spinners = new();

    /// <summary>The forms' buttons, off while a request runs.</summary>
    public List<Button> formButtons = new();

    /// <summary>Whether the account service can be asked (the connection's status when the component was made).</summary>
    public AccountStatus dependencyStatus = AccountStatus.NoServer;

    /// <summary>The account service; null when the game is offline.</summary>
    public IAuthService? auth;

    private readonly CancellationTokenSource cancel = new();
    private AccountConnection? connection;

    /// <summary>The signed-in account; null before a sign-in.</summary>
    public AccountProfile? User { get; private set; }

    /// <summary>True while a request is out.</summary>
    public bool IsBusy { get; private set; }

    /// <summary>How many requests the forms have sent since the window was made.</summary>
    public int RequestsSent { get; private set; }

    /// <summary>Starts <see cref="Login"/> with the texts of the login fields; nothing while a request runs.</summary>
    public void LoginButton()
    {
        if (!IsBusy)
        {
            StartCoroutine(Login(emailLoginField?.text ?? "", passwordLoginField?.text ?? ""));
        }
    }

    /// <summary>Starts <see cref="Register"/> with the texts of the registration fields; nothing while a request runs.</summary>
    public void RegisterButton()
    {
        if (!IsBusy)
        {
            StartCoroutine(Register(emailRegisterField?.text ?? "", passwordRegisterField?.text ?? "", usernameRegisterField?.text ?? ""));
        }
    }

    /// <summary>Signs in with e-mail and password.</summary>
    public IEnumerator Login(string email, string password)
    {
        // A new attempt clears the last one's confirmation, so "Logged In" never stands beside a new failure.
        SetText(confirmLoginText, "");
        if (auth is null)
        {
            SetText(warningLoginText, LoginMessages.Offline);
            yield break;
        }
        var service = auth;
        var reply = Send(token => service.SignInAsync(email, password, token));
        while (!reply.IsDone)
        {
            yield return null;
        }
        SetBusy(false);
        var result = reply.Result!;
        if (!result.Succeeded)
        {
            Debug.LogWarning("Login failed: " + result);
            SetText(warningLoginText, LoginMessages.ForLogin(result.Failure));
            yield break;
        }
        KeepSession(result.Session!);
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "User signed in successfully: {0} ({1})", User!.DisplayName, User.Email));
        SetText(warningLoginText, "");
        SetText(confirmLoginText, LoginMessages.LoggedIn);
    }

    /// <summary>
    /// Creates the account, then sets its display name, then switches to the login form. An empty user
    /// name or a verification that differs from the password is refused before anything is sent.
    /// </summary>
    public IEnumerator Register(string email, string password, string username)
    {
        if (string.IsNullOrWhiteSpace(username))
        {
            SetText(warningRegisterText, LoginMessages.MissingUsername);
            yield break;
        }
        if (!string.Equals(password, passwordRegisterVerifyField?.text ?? "", StringComparison.Ordinal))
        {
            SetText(warningRegisterText, LoginMessages.PasswordMismatch);
            yield break;
        }
        if (auth is null)
        {
            SetText(warningRegisterText, LoginMessages.Offline);
            yield break;
        }
        var service = auth;
        var created = Send(token => service.CreateUserAsync(email, password, username, token));
        while (!created.IsDone)
        {
            yield return null;
        }
        var result = created.Result!;
        if (!result.Succeeded)
        {
            SetBusy(false);
            Debug.LogWarning("Register failed: " + result);
            SetText(warningRegisterText, LoginMessages.ForRegister(result.Failure));
            yield break;
        }
        var session = result.Session!;
        KeepSession(session);
        var named = Send(token => service.UpdateDisplayNameAsync(session, username, token));
        while (!named.IsDone)
        {
            yield return null;
        }
        SetBusy(false);
        var update = named.Result!;
        if (!update.Succeeded)
        {
            Debug.LogWarning("Setting the user name failed: " + update);
            SetText(warningRegisterText, LoginMessages.ForDisplayName(update.Failure));
            yield break;
        }
        KeepSession(session.WithUser(update.Profile!));
        UIManager.instance?.LoginScreen();
        SetText(warningRegisterText, "");
    }

    protected override void Awake()
    {
        connection = AccountConnection.Of(World);
        dependencyStatus = connection?.Status ?? AccountStatus.NoServer;
        if (dependencyStatus == AccountStatus.Available)
        {
            auth = connection!.Service;
        }
        else
        {
            Debug.Log("Accounts unavailable: " + dependencyStatus);
        }
        User = connection?.Session?.User;
    }

    protected override void OnDestroy() => cancel.Cancel();

    private void KeepSession(AccountSession session)
    {
        User = session.User;
        if (connection is not null)
        {
            connection.Session = session;
        }
    }

    /// <summary>
    /// Runs the call on a worker thread and hands its reply to the frame thread through the world's
    /// queue; the spinner shows and the controls are off until the caller clears the busy state.
    /// </summary>
    private PendingReply Send(Func<CancellationToken, Task<AuthReply>> call)
    {
        SetBusy(true);
        RequestsSent++;
        var pending = new PendingReply();
        var queue = World.MainThread;
        var token = cancel.Token;
        Task.Run(() => call(token), token).ContinueWith(
            task =>
            {
                var reply = task.Status switch
                {
                    TaskStatus.RanToCompletion => task.Result ?? AuthReply.Failed(AuthFailure.Other, "no reply"),
                    TaskStatus.Canceled => AuthReply.Failed(AuthFailure.Cancelled),
                    _ => AuthReply.Failed(AuthFailure.Other, task.Exception?.InnerException?.GetType().Name),
                };
                queue.Post(() => pending.Complete(reply));
            },
            CancellationToken.None,
            // Posting is all it does: it may run on whichever thread finished the request.
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return pending;
    }

    private void SetBusy(bool busy)
    {
        IsBusy = busy;
        foreach (var spinner in spinners)
        {
            if (!spinner.IsDestroyed)
            {
                spinner.SetActive(busy);
            }
        }
        foreach (var button in formButtons)
        {
            button.interactable = !busy;
        }
        foreach (var field in new[] { emailLoginField, passwordLoginField, usernameRegisterField, emailRegisterField, passwordRegisterField, passwordRegisterVerifyField })
        {
            if (field is not null)
            {
                field.interactable = !busy;
                if (busy && field.isFocused)
                {
                    World.Input.focused = null;
                }
            }
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.text = value;
        }
    }

    /// <summary>A reply on its way; completed on the frame thread only.</summary>
    private sealed class PendingReply
    {
        public AuthReply? Result { get; private set; }

        public bool IsDone => Result is not null;

        public void Complete(AuthReply reply) => Result = reply;
    }
}
