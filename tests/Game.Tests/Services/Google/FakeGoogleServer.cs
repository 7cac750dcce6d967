using System.Collections.Concurrent;
using RealmReels.Game.Services;

namespace RealmReels.Game.Tests.Services.Google;

/// <summary>
/// The server's side of the Google sign-in in memory, shared by the worlds of one test (two data
/// folders on one server): single-use nonces, a session for an ID token that carries an issued nonce
/// (its claims are read, not verified), one welcome grant per account that answers "pay" only to the
/// device that claimed it until acknowledged, and the documents written.
/// </summary>
internal sealed class FakeGoogleServer : IAuthService, IGoogleAccountService
{
    private readonly ConcurrentDictionary<string, bool> nonces = new();
    private readonly ConcurrentDictionary<string, Grant> grants = new();
    private int grantSerial;

    public ConcurrentQueue<(string Collection, IReadOnlyDictionary<string, string> Fields)> Documents { get; } = new();

    public ConcurrentQueue<string> Acks { get; } = new();

    public int Claims;
    public int SignOuts;

    /// <summary>When set, acknowledgements fail as if the server were away.</summary>
    public bool AckUnreachable { get; set; }

    public Task<NonceReply> GetGoogleNonceAsync(CancellationToken cancellation)
    {
        var nonce = BrowserSignIn.RandomText(32);
        nonces[nonce] = true;
        return Task.FromResult(new NonceReply(AuthFailure.None, nonce));
    }

    public Task<AuthReply> SignInWithGoogleAsync(string idToken, CancellationToken cancellation)
    {
        var payload = Payload(idToken);
        if (payload is null || !nonces.TryRemove(payload.Value.Nonce, out _))
        {
            return Task.FromResult(AuthReply.Failed(AuthFailure.InvalidToken));
        }
        var (sub, email, name, picture, _) = payload.Value;
        var user = new AccountProfile("g-" + sub, email, name, picture.Length > 0 ? picture : null, "google");
        return Task.FromResult(AuthReply.SignedIn(new AccountSession("token-" + sub, DateTimeOffset.UnixEpoch.AddYears(60), user)));
    }

    public Task<GrantReply> ClaimWelcomeGrantAsync(AccountSession session, string device, CancellationToken cancellation)
    {
        Interlocked.Increment(ref Claims);
        lock (grants)
        {
            var grant = grants.GetOrAdd(session.User.UserId, _ => new Grant("grant-" + Interlocked.Increment(ref grantSerial), device));
            var pay = !grant.Acked && grant.Device == device;
            return Task.FromResult(new GrantReply(AuthFailure.None, grant.Id, 5_000_000, pay ? GrantStatus.Pay : GrantStatus.Paid));
        }
    }

    public Task<AuthFailure> AcknowledgeGrantAsync(AccountSession session, string grantId, string device, CancellationToken cancellation)
    {
        if (AckUnreachable)
        {
            return Task.FromResult(AuthFailure.Unreachable);
        }
        lock (grants)
        {
            if (!grants.TryGetValue(session.User.UserId, out var grant) || grant.Id != grantId || grant.Device != device)
            {
                return Task.FromResult(AuthFailure.InvalidRequest);
            }
            grant.Acked = true;
        }
        Acks.Enqueue(grantId);
        return Task.FromResult(AuthFailure.None);
    }

    public Task<AuthFailure> AddDocumentAsync(AccountSession session, string collection, IReadOnlyDictionary<string, string> fields, CancellationToken cancellation)
    {
        Documents.Enqueue((collection, new Dictionary<string, string>(fields)));
        return Task.FromResult(AuthFailure.None);
    }

    public Task<AuthFailure> SignOutAsync(AccountSession session, CancellationToken cancellation)
    {
        Interlocked.Increment(ref SignOuts);
        return Task.FromResult(AuthFailure.None);
    }

    public Task<AuthReply> SignInAsync(string email, string password, CancellationToken cancellation) => Task.FromResult(AuthReply.Failed(AuthFailure.UserNotFound));

    public Task<AuthReply> CreateUserAsync(string email, string password, string userName, CancellationToken cancellation) => Task.FromResult(AuthReply.Failed(AuthFailure.Other));

    public Task<AuthReply> UpdateDisplayNameAsync(AccountSession session, string displayName, CancellationToken cancellation) => Task.FromResult(AuthReply.Failed(AuthFailure.Other));

    private static (string Sub, string Email, string Name, string Picture, string Nonce)? Payload(string idToken)
    {
        var parts = idToken.Split('.');
        if (parts.Length != 3)
        {
            return null;
        }
        var text = parts[1].Replace('-', '+').Replace('_', '/');
        text += new string('=', (4 - (text.Length % 4)) % 4);
        using var doc = System.Text.Json.JsonDocument.Parse(Convert.FromBase64String(text));
        var root = doc.RootElement;
        string S(string name) => root.TryGetProperty(name, out var v) ? v.GetString() ?? "" : "";
        return (S("sub"), S("email"), S("name"), S("picture"), S("nonce"));
    }

    private sealed class Grant(string id, string device)
    {
        public string Id { get; } = id;

        public string Device { get; } = device;

        public bool Acked { get; set; }
    }
}

/// <summary>Plays the browser for every address the game opens: the issuer's page, then its redirect (optionally changed first).</summary>
internal sealed class PlayingBrowser(Func<Uri, Uri>? mangle = null) : IBrowserOpener
{
    private readonly ConcurrentQueue<Task<int>> visits = new();

    public ConcurrentQueue<Uri> Opened { get; } = new();

    /// <summary>Does nothing with the addresses (the player never finishes in the browser).</summary>
    public bool Idle { get; init; }

    public bool Open(Uri address)
    {
        // The visit is queued before the address is told, so a test that waits for the address finds its visit.
        if (!Idle)
        {
            visits.Enqueue(Task.Run(() => RealmReels.Tests.Google.TestIssuer.PlayBrowser(address, mangle)));
        }
        Opened.Enqueue(address);
        return true;
    }

    /// <summary>The status codes the game's listener answered the visits with, in order.</summary>
    public async Task<int[]> Answers() => await Task.WhenAll(visits.ToArray());
}
