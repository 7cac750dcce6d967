using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace RealmReels.Game.Services.Shop;

/// <summary>A reply of the game server: the status, the problem kind of an error reply and the text.</summary>
public readonly record struct ServerAnswer(HttpStatusCode Status, string Text, string? Kind)
{
    public bool IsSuccess => (int)Status is >= 200 and < 300;
}

/// <summary>
/// The one connection of this installation to the game server, shared by the shop and the push inbox:
/// an https address or plain http on this computer, no redirects, replies of at most 256 KiB, every
/// request given up after its own time. Requests that name an installation carry the "Installation"
/// authorization.
/// </summary>
public sealed class ServerConnection : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private const int MaxReplyBytes = 256 * 1024;

    internal static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly HttpClient client;

    /// <exception cref="ArgumentException">The address is not one tokens may travel to (see <see cref="HttpAuthService.RefusalOf"/>).</exception>
    public ServerConnection(Uri serverAddress, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(serverAddress);
        if (HttpAuthService.RefusalOf(serverAddress) is { } refusal)
        {
            throw new ArgumentException(refusal, nameof(serverAddress));
        }
        Timeout = timeout ?? DefaultTimeout;
        client = handler is null
            ? new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = Timeout })
            : new HttpClient(handler, disposeHandler: true);
        var text = serverAddress.GetLeftPart(UriPartial.Path);
        client.BaseAddress = new Uri(text.EndsWith('/') ? text : text + "/");
        // Each request has its own time (a long poll waits longer than a purchase).
        client.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
        client.MaxResponseContentBufferSize = MaxReplyBytes;
        client.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        Address = serverAddress;
    }

    /// <summary>The configured server.</summary>
    public Uri Address { get; }

    /// <summary>The time a request waits for its answer unless it asks for another.</summary>
    public TimeSpan Timeout { get; }

    /// <summary>Always true: the address was refused above unless https or loopback http.</summary>
    public bool IsTrustedChannel => true;

    /// <summary>
    /// Sends one request. Null <paramref name="timeout"/> waits <see cref="Timeout"/>. Throws
    /// <see cref="HttpRequestException"/> when nobody answered, <see cref="TimeoutException"/> when the
    /// answer did not come in time and <see cref="OperationCanceledException"/> when called off.
    /// </summary>
    public async Task<ServerAnswer> SendAsync(HttpMethod method, string path, object? body, InstallationCredentials? installation, string? accountSession, TimeSpan? timeout, CancellationToken cancellation)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body is not null)
        {
            request.Content = new StringContent(JsonSerializer.Serialize(body, body.GetType(), Json), Encoding.UTF8, "application/json");
        }
        if (installation is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Installation", installation.InstallationId + ":" + installation.Secret);
        }
        if (!string.IsNullOrEmpty(accountSession))
        {
            request.Headers.TryAddWithoutValidation("X-Account-Session", accountSession);
        }
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        timer.CancelAfter(timeout ?? Timeout);
        try
        {
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead, timer.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(timer.Token).ConfigureAwait(false);
            return new ServerAnswer(response.StatusCode, text, response.IsSuccessStatusCode ? null : KindOf(text));
        }
        catch (OperationCanceledException e) when (!cancellation.IsCancellationRequested)
        {
            throw new TimeoutException("no answer in time", e);
        }
    }

    public static T? Parse<T>(string text) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text, Json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public void Dispose() => client.Dispose();

    private static string? KindOf(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("kind", out var kind)
                && kind.ValueKind == JsonValueKind.String
                ? kind.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
