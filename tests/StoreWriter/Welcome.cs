using System.Collections;
using System.Text.Json;
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Game.Progression;
using RealmReels.Game.Services;

namespace RealmReels.StoreWriter;

/// <summary>
/// Claims the welcome grant of a Google sign-in in the lobby of a headless run on the SQLite store of
/// a folder, against a server whose state (the account's grant, its device, whether it was
/// acknowledged) lives in the file "FOLDER.server.json", so that it outlives the child as a real
/// server would. Writes are announced as in <see cref="Purchase"/>; a STOP-AT of -1 runs the claim
/// through and ends with "claimed OUTCOME".
/// </summary>
internal static class Welcome
{
    private const float Frame = 1f / 60f;

    public static int Run(string folder, int stopAt)
    {
        using var sqlite = new SqliteKeyValueStore(folder, SystemClock.Instance);
        var store = new Purchase.PausingStore(sqlite, stopAt);
        using var world = new World(new WorldOptions { Clock = new ManualClock(new DateTime(2026, 3, 1, 10, 0, 0)), Store = store });
        LobbySceneBuilder.Register(world);
        world.Scenes.LoadScene(LobbyMachines.LobbySceneIndex);
        world.StepFrames(3, Frame);
        var server = new FileServer(folder.TrimEnd('/') + ".server.json");
        var session = new AccountSession("token", DateTimeOffset.UnixEpoch.AddYears(60), new AccountProfile("g-1", "freya@example.org", "Freya", null, "google"));
        var host = new GameObject("Host").AddComponent<Host>();
        WelcomeGrant.Outcome? outcome = null;

        store.Armed = true;
        host.StartCoroutine(Claim(host, server, session, o => outcome = o));
        var deadline = Environment.TickCount64 + 30_000;
        while (!host.Done)
        {
            if (Environment.TickCount64 > deadline)
            {
                throw new InvalidOperationException("the claim did not end");
            }
            SpinWait.SpinUntil(() => world.MainThread.Pending > 0, 20);
            world.Step(Frame);
        }
        store.Armed = false;
        Console.Out.WriteLine("claimed " + outcome);
        return 0;
    }

    private static IEnumerator Claim(Host host, IGoogleAccountService server, AccountSession session, Action<WelcomeGrant.Outcome> done)
    {
        var claim = WelcomeGrant.ClaimC(host, server, session, "Unknown", CancellationToken.None, done);
        while (claim.MoveNext())
        {
            yield return claim.Current;
        }
        host.Done = true;
    }

    private sealed class Host : Component
    {
        public bool Done;
    }

    /// <summary>The server's grant rules over a state file: one grant for the account, "pay" only to its device until acknowledged.</summary>
    private sealed class FileServer(string path) : IGoogleAccountService
    {
        public Task<GrantReply> ClaimWelcomeGrantAsync(AccountSession session, string device, CancellationToken cancellation)
        {
            var state = Read() ?? new State("grant-1", device, false);
            File.WriteAllText(path, JsonSerializer.Serialize(state));
            var pay = !state.Acked && state.Device == device;
            return Task.FromResult(new GrantReply(AuthFailure.None, state.Id, 5_000_000, pay ? GrantStatus.Pay : GrantStatus.Paid));
        }

        public Task<AuthFailure> AcknowledgeGrantAsync(AccountSession session, string grantId, string device, CancellationToken cancellation)
        {
            if (Read() is not { } state || state.Id != grantId || state.Device != device)
            {
                return Task.FromResult(AuthFailure.InvalidRequest);
            }
            File.WriteAllText(path, JsonSerializer.Serialize(state with { Acked = true }));
            return Task.FromResult(AuthFailure.None);
        }

        public Task<NonceReply> GetGoogleNonceAsync(CancellationToken cancellation) => throw new NotSupportedException();

        public Task<AuthReply> SignInWithGoogleAsync(string idToken, CancellationToken cancellation) => throw new NotSupportedException();

        public Task<AuthFailure> AddDocumentAsync(AccountSession session, string collection, IReadOnlyDictionary<string, string> fields, CancellationToken cancellation) => Task.FromResult(AuthFailure.None);

        public Task<AuthFailure> SignOutAsync(AccountSession session, CancellationToken cancellation) => Task.FromResult(AuthFailure.None);

        private State? Read() => File.Exists(path) ? JsonSerializer.Deserialize<State>(File.ReadAllText(path)) : null;

        private sealed record State(string Id, string Device, bool Acked);
    }
}
