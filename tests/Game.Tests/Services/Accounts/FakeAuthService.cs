using System.Collections.Concurrent;
using RealmReels.Game.Services;

namespace RealmReels.Game.Tests.Services.Accounts;

/// <summary>
/// An account service whose every request waits until the test answers it. Requests arrive on the
/// window's worker threads; the test takes them in order with <see cref="Next"/>.
/// </summary>
internal sealed class FakeAuthService : IAuthService
{
    private readonly BlockingCollection<Request> arrived = new();

    public Task<AuthReply> SignInAsync(string email, string password, CancellationToken cancellation) =>
        Arrive(new Request("sign-in", email, password, "", null, cancellation));

    public Task<AuthReply> CreateUserAsync(string email, string password, string userName, CancellationToken cancellation) =>
        Arrive(new Request("create", email, password, userName, null, cancellation));

    public Task<AuthReply> UpdateDisplayNameAsync(AccountSession session, string displayName, CancellationToken cancellation) =>
        Arrive(new Request("name", "", "", displayName, session, cancellation));

    /// <summary>The next request that reached the service (waits for it to arrive from the worker thread).</summary>
    public Request Next()
    {
        Assert.True(arrived.TryTake(out var request, TimeSpan.FromSeconds(10)), "no request reached the service");
        return request!;
    }

    /// <summary>Requests that arrived and were not taken yet.</summary>
    public int Waiting => arrived.Count;

    private Task<AuthReply> Arrive(Request request)
    {
        arrived.Add(request);
        return request.Reply.Task;
    }

    internal sealed record Request(string Operation, string Email, string Password, string Name, AccountSession? Session, CancellationToken Cancellation)
    {
        public TaskCompletionSource<AuthReply> Reply { get; } = new();
    }

    public static AccountSession Session(string token = "tok-3b7f0c", string email = "freya@example.org", string? name = null) =>
        new(token, new DateTimeOffset(2027, 1, 1, 0, 0, 0, TimeSpan.Zero), new AccountProfile("u1", email, name));
}
