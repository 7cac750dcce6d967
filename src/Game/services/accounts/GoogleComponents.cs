using System.Collections;
using System.Text;
using System.Text.Json;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;
using RealmReels.Engine.UI;

namespace RealmReels.Game.Services;

/// <summary>
/// The login window's Google button: when it starts it finds the "Auth" object, binds its button's
/// click to <see cref="LoginWithGoogle.Login"/>, and on a device that had its first Google sign-in
/// shows the returning player's page instead of the new player's.
/// </summary>
public sealed class InitGloinbtn : Component
{
    public GameObject? auth;
    public GameObject? returnUserPage;
    public GameObject? newUserPage;

    private Button? button;

    protected override void Start()
    {
        auth = World.Find(LoginWithGoogle.AuthObjectName);
        button = GetComponent<Button>();
        if (button is not null)
        {
            button.onClick += Press;
        }
        var returning = PlayerPrefs.GetInt(WelcomeGrant.InitLoginKey) == 1;
        newUserPage?.SetActive(!returning);
        returnUserPage?.SetActive(returning);
    }

    protected override void OnDestroy()
    {
        if (button is not null)
        {
            button.onClick -= Press;
        }
    }

    private void Press()
    {
        if (auth?.GetComponent<LoginWithGoogle>() is { } google)
        {
            google.Login();
        }
        else
        {
            Debug.LogWarning("Google sign-in: no Auth object");
        }
    }
}

/// <summary>
/// The stand-alone Google panel: signs in with the browser step alone (no game server), shows the
/// display name and e-mail the issuer's ID token carries and its picture, and signs out by forgetting
/// them. The token's claims are read for display only; nothing here trusts them for coins or access.
/// </summary>
public sealed class GoogleAuthentication : Component
{
    public string? webClientId;
    public string imageURL = "";
    public Text? userNameTxt;
    public Text? userEmailTxt;
    public Image? profilePic;
    public GameObject? loginPanel;
    public GameObject? profilePanel;

    /// <summary>The message handler of the issuer's endpoints (tests give their own).</summary>
    public HttpMessageHandler? issuerHandler;

    private readonly CancellationTokenSource cancel = new();
    private SignInClient? configuration;
    private bool running;

    /// <summary>True after a successful sign-in, until sign-out.</summary>
    public bool IsSignedIn { get; private set; }

    public void OnSignIn()
    {
        if (!running)
        {
            StartCoroutine(SignInC());
        }
    }

    public void OnSignOut()
    {
        SetText(userNameTxt, "");
        SetText(userEmailTxt, "");
        imageURL = "";
        IsSignedIn = false;
        loginPanel?.SetActive(true);
        profilePanel?.SetActive(false);
        Debug.Log("Calling SignOut");
    }

    /// <summary>The display name, e-mail and picture address in an ID token's payload; null when it has none to read.</summary>
    public static (string Name, string Email, string Picture)? ReadClaims(string idToken)
    {
        var parts = (idToken ?? "").Split('.');
        if (parts.Length != 3 || parts[1].Length > 16 * 1024)
        {
            return null;
        }
        try
        {
            var padded = parts[1].Replace('-', '+').Replace('_', '/');
            padded += new string('=', (4 - (padded.Length % 4)) % 4);
            using var doc = JsonDocument.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(padded)));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return null;
            }
            string Claim(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
            return (Claim("name"), Claim("email"), Claim("picture"));
        }
        catch (Exception e) when (e is FormatException or JsonException or ArgumentException)
        {
            return null;
        }
    }

    protected override void Awake()
    {
        var settings = World.Services.Get<GameSettings>() ?? GameSettings.Defaults;
        webClientId ??= settings.SignInClientId;
        if (!string.IsNullOrEmpty(webClientId))
        {
            configuration = new SignInClient(settings.SignInIssuer, webClientId, settings.SignInClientSecret, settings.SignInRedirectPath);
        }
    }

    protected override void OnDestroy() => cancel.Cancel();

    private IEnumerator SignInC()
    {
        if (configuration is null || World.Services.Get<IBrowserOpener>() is not { } opener)
        {
            Debug.Log("Got Error: " + LoginWithGoogle.NotConfigured);
            yield break;
        }
        running = true;
        var step = new BrowserSignIn(configuration, opener, issuerHandler);
        var nonce = BrowserSignIn.RandomText(32);
        var pending = OffThread.Run(World, t => step.RunAsync(nonce, t), e => new BrowserSignInResult(BrowserStepFailure.Cancelled, null, e?.GetType().Name), cancel.Token);
        while (!pending.IsDone)
        {
            yield return null;
        }
        step.Dispose();
        running = false;
        var result = pending.Result!;
        if (result.Failure == BrowserStepFailure.Cancelled)
        {
            Debug.Log("Cancelled");
            yield break;
        }
        if (!result.Succeeded || ReadClaims(result.IdToken!) is not { } claims)
        {
            Debug.Log("Got Error: " + result);
            yield break;
        }
        Debug.Log("Welcome: " + claims.Name + "!");
        SetText(userNameTxt, claims.Name);
        SetText(userEmailTxt, claims.Email);
        imageURL = claims.Picture;
        IsSignedIn = true;
        loginPanel?.SetActive(false);
        profilePanel?.SetActive(true);
        if (profilePic is not null && Uri.TryCreate(imageURL, UriKind.Absolute, out var address) && World.Services.Get<IPictureDecoder>() is { } decoder)
        {
            var picture = OffThread.Run(World, t => ProfilePicture.LoadAsync(address, decoder, null, t), e => PictureResult.Failed(e?.GetType().Name ?? "failed"), cancel.Token);
            while (!picture.IsDone)
            {
                yield return null;
            }
            if (picture.Result!.Pixels is { } pixels && IsSignedIn)
            {
                profilePic.sprite = World.Services.GetOrCreate<PictureTable>().Put("panel", pixels);
                profilePic.color = Color.white;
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
}

/// <summary>
/// The social-network login holder, present without its network's library: its buttons only log
/// that the library is missing, no login event ever fires, and so its coin award never runs.
/// </summary>
public sealed class FBholder : Component
{
    public const string MissingLibrary = "ADD ADDFB sripting symbol in project settings and load SDK";

    public FbEvents events = new();

    public void Login()
    {
        Debug.Log("Try facebook login");
        Debug.Log(MissingLibrary);
        Debug.Log("no facebook ");
    }

    /// <summary>Every data operation (friends, picture, share) only logs the same notice.</summary>
    public void DataOperation() => Debug.Log(MissingLibrary);
}

/// <summary>The holder's events; nothing raises them without the network's library.</summary>
public sealed class FbEvents
{
#pragma warning disable CS0067 // kept for the holder's listeners; the library that would raise them is absent
    public event Action? LoginEvent;

    public event Action? LogoutEvent;
#pragma warning restore CS0067

    /// <summary>Coins a login would award; never paid, as no login event fires.</summary>
    public long loginCoins = 1000;
}

/// <summary>The holder's buttons: each one calls the holder, which only logs.</summary>
public sealed class FaceBookGUIController : Component
{
    public FBholder? holder;

    public void Login_Click() => (holder ?? World.Find(LoginWithGoogle.AuthObjectName)?.GetComponent<FBholder>())?.Login();

    public void Data_Click() => (holder ?? World.Find(LoginWithGoogle.AuthObjectName)?.GetComponent<FBholder>())?.DataOperation();
}

/// <summary>Makes the persistent "Auth" object of a run: the Google sign-in, the country detector and the social-network holder.</summary>
public static class GoogleServices
{
    /// <summary>The run's "Auth" object, made when the world has none; it outlives every scene.</summary>
    public static LoginWithGoogle Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.MakeCurrent();
        if (LoginWithGoogle.instance is { } existing)
        {
            return existing;
        }
        var auth = new GameObject(LoginWithGoogle.AuthObjectName);
        auth.SetActive(false);
        var google = auth.AddComponent<LoginWithGoogle>();
        auth.AddComponent<CountryDetector>();
        auth.AddComponent<FBholder>();
        auth.SetActive(true);
        return google;
    }
}
