using System.Collections;
using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Scenes;
using RealmReels.Engine.Storage;
using RealmReels.Engine.UI;

namespace RealmReels.Game.Services;

/// <summary>Where a Google sign-in stands.</summary>
public enum GoogleSignInPhase
{
    Idle = 0,

    /// <summary>Asking the game's server for a nonce, or exchanging the ID token for a session.</summary>
    AskingServer,

    /// <summary>The issuer's page is open in the browser; CANCEL or the timeout end the wait.</summary>
    Browser,

    SignedIn,

    Failed,
}

/// <summary>
/// The Google sign-in on the persistent "Auth" object: a nonce from the game's server, the browser
/// step (<see cref="BrowserSignIn"/>), the ID token exchanged for a session of the server, then the
/// welcome grant and record (<see cref="WelcomeGrant"/>) and the profile display: the first word of
/// the display name, the e-mail and the picture in every scene that has the display objects, again
/// after every scene change. All network work runs off the frame thread; results come back through the
/// world's queue. The sign-in lasts for the run only: the session is never stored, and no sign-in is
/// restored at the next start. With no client id in the settings the sign-in says
/// <see cref="NotConfigured"/> and does nothing else.
/// </summary>
public sealed class LoginWithGoogle : Component
{
    public const string AuthObjectName = "Auth";
    public const string TitleName = "TitleGoogle";
    public const string SignInButtonName = "SignInBtn";
    public const string ProfileImageName = "profileImage";
    public const string UserNameName = "UsernameGoogle";
    public const string UserEmailName = "UserEmailGoogle (1)";

    public const string NotConfigured = "Google sign-in is not configured";
    public const string InBrowser = "Finish the sign-in in your browser";
    public const string Cancelled = "Google sign-in cancelled";
    public const string TookTooLong = "The Google sign-in took too long";
    public const string Failed = "Google sign-in failed";
    public const string NoBrowser = "No browser could be opened";
    public const string SignedOut = "Signed out";

    /// <summary>The client id of the Google sign-in; from the settings when not set.</summary>
    public string? GoogleAPI;

    /// <summary>The picture shown for an account without one; from the settings when not set.</summary>
    public Uri? imageUrl;

    /// <summary>An optional fixed image that gets the picture as well.</summary>
    public Image? UserProfilePic;

    /// <summary>How long the browser step may take before it is called off (on the game's clock).</summary>
    public float browserTimeout = 180f;

    /// <summary>How long the welcome grant waits for the country detection before it goes on without a country.</summary>
    public float countryWait = 10f;

    /// <summary>The message handlers of the issuer's endpoints and of the picture download (tests give their own); null for direct connections.</summary>
    public HttpMessageHandler? issuerHandler;
    public HttpMessageHandler? pictureHandler;

    public bool isGoogleSignInInitialized;

    private readonly CancellationTokenSource cancel = new();
    private readonly List<GameObject> hidden = new();
    private CancellationTokenSource? browserCancel;
    private SignInClient? client;
    private string? pictureKey;
    private Uri? pictureAddress;
    private Uri? loadingAddress;

    /// <summary>The live instance of the running world.</summary>
    public static LoginWithGoogle? instance => Singleton<LoginWithGoogle>.Instance;

    /// <summary>A Google sign-in has completed in this run.</summary>
    public bool hasLoggedIn { get; private set; }

    /// <summary>The signed-in account; null before a Google sign-in.</summary>
    public AccountProfile? user { get; private set; }

    public GoogleSignInPhase Phase { get; private set; }

    /// <summary>The line the login window shows about the Google sign-in; empty when there is nothing to say.</summary>
    public string Message { get; private set; } = "";

    /// <summary>True from the button's press until the sign-in has ended (successfully or not).</summary>
    public bool IsBusy => Phase is GoogleSignInPhase.AskingServer or GoogleSignInPhase.Browser;

    /// <summary>The welcome grant's outcome at the last sign-in; null before one ended.</summary>
    public WelcomeGrant.Outcome? LastGrant { get; private set; }

    /// <summary>The redirect address of the last browser step (for tests and the log).</summary>
    public Uri? LastRedirect { get; private set; }

    /// <summary>The art key of the picture shown; null while none is.</summary>
    public string? PictureKey => pictureKey;

    /// <summary>The last picture failure, for tests and the status file; null after a success.</summary>
    public string? PictureError { get; private set; }

    public bool IsConfigured => client is not null;

    /// <summary>Runs when <see cref="Phase"/> or <see cref="Message"/> changed.</summary>
    public event Action? StatusChangedEvent;

    /// <summary>Starts the sign-in (nothing while one runs).</summary>
    public void Login()
    {
        if (!IsRunning)
        {
            IsRunning = true;
            StartCoroutine(RunC(LoginC()));
        }
    }

    /// <summary>True from the press until the sign-in, its welcome grant and its record have ended.</summary>
    public bool IsRunning { get; private set; }

    private IEnumerator RunC(IEnumerator routine)
    {
        try
        {
            while (routine.MoveNext())
            {
                yield return routine.Current;
            }
        }
        finally
        {
            IsRunning = false;
        }
    }

    /// <summary>Calls off the browser step (the CANCEL button).</summary>
    public void Cancel() => browserCancel?.Cancel();

    /// <summary>Ends the run's session (on the server too) and clears the profile display.</summary>
    public void SignOut()
    {
        var connection = AccountConnection.Of(World);
        if (connection?.Session is { } session && connection.Service is IGoogleAccountService service)
        {
            StartCoroutine(SignOutC(service, session));
        }
        if (connection is not null)
        {
            connection.Session = null;
        }
        hasLoggedIn = false;
        user = null;
        ClearProfile();
        SetStatus(GoogleSignInPhase.Idle, SignedOut);
    }

    /// <summary><paramref name="url"/>, or <see cref="imageUrl"/> when it is empty or not an address.</summary>
    public Uri? CheckImageUrl(string? url) =>
        !string.IsNullOrWhiteSpace(url) && Uri.TryCreate(url, UriKind.Absolute, out var address) ? address : imageUrl;

    /// <summary>Downloads the picture off the frame thread and shows it; a failure is logged and the texts stay.</summary>
    public void LoadImage(Uri? imageUri)
    {
        if (imageUri is null)
        {
            return;
        }
        if (imageUri == pictureAddress && pictureKey is not null)
        {
            ShowPicture();
            return;
        }
        if (imageUri == loadingAddress)
        {
            return;
        }
        StartCoroutine(LoadImageC(imageUri));
    }

    protected override void Awake()
    {
        if (Singleton<LoginWithGoogle>.Instance is { } existing && existing != this)
        {
            Debug.Log("Destroying duplicate LoginWithGoogle instance");
        }
        if (!Singleton<LoginWithGoogle>.Register(this))
        {
            return;
        }
        World.DontDestroyOnLoad(gameObject);
        Debug.Log("LoginWithGoogle created");
        var settings = World.Services.Get<GameSettings>() ?? GameSettings.Defaults;
        GoogleAPI ??= settings.SignInClientId;
        imageUrl ??= settings.ProfilePictureAddress;
        if (!string.IsNullOrEmpty(GoogleAPI))
        {
            client = new SignInClient(settings.SignInIssuer, GoogleAPI, settings.SignInClientSecret, settings.SignInRedirectPath);
            isGoogleSignInInitialized = true;
        }
        World.Scenes.sceneLoaded += OnSceneLoaded;
    }

    protected override void Start()
    {
        if (Instance() == this)
        {
            OnSceneLoaded(World.Scenes.activeScene);
        }
    }

    protected override void OnDestroy()
    {
        cancel.Cancel();
        World.Scenes.sceneLoaded -= OnSceneLoaded;
        Singleton<LoginWithGoogle>.Unregister(this);
    }

    private static LoginWithGoogle? Instance() => Singleton<LoginWithGoogle>.Instance;

    private IEnumerator LoginC()
    {
        if (client is null)
        {
            Debug.Log(NotConfigured);
            SetStatus(GoogleSignInPhase.Failed, NotConfigured);
            yield break;
        }
        var connection = AccountConnection.Of(World);
        if (connection?.Service is not IGoogleAccountService service)
        {
            SetStatus(GoogleSignInPhase.Failed, LoginMessages.Offline);
            yield break;
        }
        if (World.Services.Get<IBrowserOpener>() is not { } opener)
        {
            SetStatus(GoogleSignInPhase.Failed, NoBrowser);
            yield break;
        }
        SetStatus(GoogleSignInPhase.AskingServer, "");
        var nonce = OffThread.Run(World, service.GetGoogleNonceAsync, e => new NonceReply(AuthFailure.Other, null, e?.GetType().Name), cancel.Token);
        while (!nonce.IsDone)
        {
            yield return null;
        }
        if (!nonce.Result!.Succeeded)
        {
            Debug.LogWarning("Faulted: no sign-in nonce (" + nonce.Result.Failure + ")");
            SetStatus(GoogleSignInPhase.Failed, MessageFor(nonce.Result.Failure));
            yield break;
        }

        browserCancel?.Dispose();
        browserCancel = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token);
        var step = new BrowserSignIn(client, opener, issuerHandler);
        SetStatus(GoogleSignInPhase.Browser, InBrowser);
        var token = browserCancel.Token;
        var nonceText = nonce.Result.Nonce!;
        var browser = OffThread.Run(World, t => step.RunAsync(nonceText, t), e => new BrowserSignInResult(BrowserStepFailure.Cancelled, null, e?.GetType().Name), token);
        var started = World.Time.unscaledTime;
        var timedOut = false;
        while (!browser.IsDone)
        {
            if (!timedOut && World.Time.unscaledTime - started > browserTimeout)
            {
                timedOut = true;
                browserCancel.Cancel();
            }
            yield return null;
        }
        LastRedirect = step.RedirectAddress;
        step.Dispose();
        var result = browser.Result!;
        if (!result.Succeeded)
        {
            if (result.Failure == BrowserStepFailure.Cancelled)
            {
                Debug.Log(timedOut ? "Cancelled: the browser step took longer than " + browserTimeout.ToString(CultureInfo.InvariantCulture) + " s" : "Cancelled");
                SetStatus(GoogleSignInPhase.Failed, timedOut ? TookTooLong : Cancelled);
            }
            else
            {
                Debug.LogWarning("Faulted " + result);
                SetStatus(GoogleSignInPhase.Failed, result.Failure == BrowserStepFailure.BrowserNotOpened ? NoBrowser : Failed);
            }
            yield break;
        }

        SetStatus(GoogleSignInPhase.AskingServer, "");
        var idToken = result.IdToken!;
        var exchange = OffThread.Run(World, t => service.SignInWithGoogleAsync(idToken, t), e => AuthReply.Failed(AuthFailure.Other, e?.GetType().Name), cancel.Token);
        while (!exchange.IsDone)
        {
            yield return null;
        }
        var reply = exchange.Result!;
        if (!reply.Succeeded)
        {
            Debug.LogWarning("Faulted In Auth " + reply);
            SetStatus(GoogleSignInPhase.Failed, MessageFor(reply.Failure));
            yield break;
        }
        var session = reply.Session!;
        connection.Session = session;
        user = session.User;
        hasLoggedIn = true;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "User signed in successfully: {0} ({1})", user.DisplayName, user.Email));
        SetStatus(GoogleSignInPhase.SignedIn, LoginMessages.LoggedIn);
        ShowProfile();

        var detector = GetComponent<CountryDetector>();
        var waitedFrom = World.Time.unscaledTime;
        while (detector is { IsDetectionComplete: false } && World.Time.unscaledTime - waitedFrom < countryWait)
        {
            yield return null;
        }
        var country = detector is { IsDetectionComplete: true } ? detector.PlayerCountry : CountryDetector.Unknown;
        var grant = WelcomeGrant.ClaimC(this, service, session, country, cancel.Token, outcome => LastGrant = outcome);
        while (grant.MoveNext())
        {
            yield return grant.Current;
        }
        if (LastGrant is WelcomeGrant.Outcome.Credited or WelcomeGrant.Outcome.PaidElsewhere or WelcomeGrant.Outcome.AlreadyCredited)
        {
            HideByName(TitleName);
        }
    }

    private IEnumerator SignOutC(IGoogleAccountService service, AccountSession session)
    {
        // The run forgets the session at once; the server's answer is only logged.
        var pending = OffThread.Run(World, async t => (object)await service.SignOutAsync(session, t).ConfigureAwait(false), _ => AuthFailure.Other, cancel.Token);
        while (!pending.IsDone)
        {
            yield return null;
        }
        Debug.Log("Signed out (" + (AuthFailure)pending.Result! + ")");
    }

    private IEnumerator LoadImageC(Uri address)
    {
        if (World.Services.Get<IPictureDecoder>() is not { } decoder)
        {
            PictureError = "no picture decoder";
            Debug.LogWarning("Error loading image: no picture decoder");
            yield break;
        }
        loadingAddress = address;
        var handler = pictureHandler;
        var pending = OffThread.Run(World, t => ProfilePicture.LoadAsync(address, decoder, handler, t), e => PictureResult.Failed(e?.GetType().Name ?? "failed"), cancel.Token);
        while (!pending.IsDone)
        {
            yield return null;
        }
        loadingAddress = null;
        var result = pending.Result!;
        if (result.Pixels is null)
        {
            PictureError = result.Error;
            Debug.LogWarning("Error loading image: " + result.Error);
            yield break;
        }
        if (!hasLoggedIn)
        {
            yield break;
        }
        var table = World.Services.GetOrCreate<PictureTable>();
        if (pictureKey is not null)
        {
            table.Remove(pictureKey);
        }
        pictureKey = table.Put("profile", result.Pixels);
        pictureAddress = address;
        PictureError = null;
        ShowPicture();
    }

    private void OnSceneLoaded(Scene scene)
    {
        hidden.Clear();
        if (PlayerPrefs.GetInt(WelcomeGrant.InitLoginKey) == 1)
        {
            HideByName(TitleName);
        }
        if (hasLoggedIn)
        {
            ShowProfile();
            Debug.Log("logged in: " + hasLoggedIn);
        }
    }

    /// <summary>The name, e-mail and picture into the scene's display objects; the sign-in button and title hidden.</summary>
    private void ShowProfile()
    {
        if (user is null)
        {
            return;
        }
        SetText(UserNameName, FirstWord(user.DisplayName));
        SetText(UserEmailName, user.Email);
        HideByName(SignInButtonName);
        HideByName(TitleName);
        if (pictureKey is not null)
        {
            ShowPicture();
        }
        LoadImage(CheckImageUrl(user.PictureAddress));
    }

    /// <summary>The display name up to its first space ("Freya Sigurd" shows "Freya").</summary>
    public static string FirstWord(string? name)
    {
        var text = (name ?? "").Trim();
        var space = text.IndexOf(' ', StringComparison.Ordinal);
        return space < 0 ? text : text[..space];
    }

    private void ShowPicture()
    {
        if (pictureKey is null)
        {
            return;
        }
        if (UserProfilePic is { IsDestroyed: false } fixedImage)
        {
            Show(fixedImage, pictureKey);
        }
        if (World.Find(ProfileImageName)?.GetComponent<Image>() is { } image)
        {
            Show(image, pictureKey);
        }
    }

    private static void Show(Image image, string? key)
    {
        image.sprite = key;
        image.preserveAspect = true;
        image.color = key is null ? ProfileBadge.NoPicture : Color.white;
    }

    private void ClearProfile()
    {
        SetText(UserNameName, "");
        SetText(UserEmailName, "");
        if (World.Find(ProfileImageName)?.GetComponent<Image>() is { } image)
        {
            Show(image, null);
        }
        if (UserProfilePic is { IsDestroyed: false } fixedImage)
        {
            Show(fixedImage, null);
        }
        if (pictureKey is not null)
        {
            World.Services.Get<PictureTable>()?.Remove(pictureKey);
        }
        pictureKey = null;
        pictureAddress = null;
        foreach (var obj in hidden)
        {
            if (!obj.IsDestroyed && (obj.name != TitleName || PlayerPrefs.GetInt(WelcomeGrant.InitLoginKey) != 1))
            {
                obj.SetActive(true);
            }
        }
        hidden.Clear();
    }

    private void SetText(string name, string value)
    {
        if (World.Find(name)?.GetComponent<Text>() is { } text)
        {
            text.text = value;
        }
    }

    private void HideByName(string name)
    {
        if (World.Find(name) is { } obj)
        {
            obj.SetActive(false);
            hidden.Add(obj);
        }
    }

    private void SetStatus(GoogleSignInPhase phase, string message)
    {
        Phase = phase;
        Message = message;
        StatusChangedEvent?.Invoke();
    }

    private static string MessageFor(AuthFailure failure) => failure switch
    {
        AuthFailure.Unreachable => LoginMessages.Offline,
        AuthFailure.GoogleNotConfigured => "Google sign-in is not set up on the server",
        AuthFailure.Cancelled => Cancelled,
        _ => Failed,
    };
}
