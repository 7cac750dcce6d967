using System.Globalization;
using System.Text.Json;
using RealmReels.Engine.Diagnostics;

namespace RealmReels.Game.Services;

/// <summary>The settings read from the file and what was wrong in it, one message per problem.</summary>
public sealed record SettingsLoad(GameSettings Settings, IReadOnlyList<string> Problems);

/// <summary>
/// Reads <c>settings.json</c> from the data folder. A missing file means the defaults (none is
/// written). A file that cannot be read or is not a JSON object keeps every default; a field with a
/// bad value keeps that field's default. Each problem is one message naming the file and the field
/// ("settings.json: serverAddress: ..."), logged as a warning. Messages never repeat the text of an
/// address or an id, so that a password or token pasted into the file does not reach the log.
/// Comments and trailing commas are allowed, as people edit the file by hand.
/// </summary>
public static class SettingsFile
{
    public const string FileName = "settings.json";

    private const int MaxClientIdLength = 256;

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly string[] Fields =
    {
        "serverAddress", "geolocationEndpoint", "supportAddress", "rateAddress", "linkAddress",
        "profilePictureAddress", "signInClientId", "signInClientSecret", "signInIssuer", "signInRedirectPath",
        "houseAdvertEvery", "purchaseKey",
    };

    /// <summary>The settings file's path in the data folder.</summary>
    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>Loads the settings from the data folder and logs each problem as a warning.</summary>
    public static SettingsLoad Load(string dataFolder, DebugLog? log = null)
    {
        var path = PathIn(dataFolder);
        SettingsLoad load;
        if (!File.Exists(path))
        {
            load = new SettingsLoad(GameSettings.Defaults, Array.Empty<string>());
        }
        else
        {
            try
            {
                load = Read(File.ReadAllText(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                load = new SettingsLoad(GameSettings.Defaults, new[] { $"{FileName}: cannot be read ({e.GetType().Name}); every setting keeps its default" });
            }
        }
        foreach (var problem in load.Problems)
        {
            log?.LogWarning(problem);
        }
        return load;
    }

    /// <summary>Reads the settings from the text of a settings file.</summary>
    public static SettingsLoad Read(string json)
    {
        var problems = new List<string>();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, ReadOptions);
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line
                ? string.Create(CultureInfo.InvariantCulture, $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}")
                : "";
            problems.Add($"{FileName}: not valid JSON{where}; every setting keeps its default");
            return new SettingsLoad(GameSettings.Defaults, problems);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{FileName}: must hold one JSON object of settings, found {Describe(root.ValueKind)}; every setting keeps its default");
                return new SettingsLoad(GameSettings.Defaults, problems);
            }
            foreach (var property in root.EnumerateObject())
            {
                if (Array.IndexOf(Fields, property.Name) < 0)
                {
                    problems.Add($"{FileName}: {property.Name}: not a known setting, ignored (known: {string.Join(", ", Fields)})");
                }
            }
            var d = GameSettings.Defaults;
            var settings = new GameSettings
            {
                ServerAddress = Address(root, "serverAddress", problems, server: true),
                GeolocationEndpoint = Address(root, "geolocationEndpoint", problems, server: false),
                SupportAddress = Address(root, "supportAddress", problems, server: false),
                RateAddress = Address(root, "rateAddress", problems, server: false),
                LinkAddress = Address(root, "linkAddress", problems, server: false),
                ProfilePictureAddress = Address(root, "profilePictureAddress", problems, server: false),
                SignInClientId = ClientId(root, "signInClientId", problems),
                SignInClientSecret = ClientId(root, "signInClientSecret", problems),
                SignInIssuer = Issuer(root, "signInIssuer", problems) ?? d.SignInIssuer,
                SignInRedirectPath = RedirectPath(root, "signInRedirectPath", problems) ?? d.SignInRedirectPath,
                PurchaseKey = Key(root, "purchaseKey", problems),
                HouseAdvertEvery = Whole(root, "houseAdvertEvery", GameSettings.MinHouseAdvertEvery, GameSettings.MaxHouseAdvertEvery, d.HouseAdvertEvery, problems),
            };
            return new SettingsLoad(settings, problems);
        }
    }

    /// <summary>An absolute http or https address; null (the default) when absent, null or empty.</summary>
    private static Uri? Address(JsonElement root, string field, List<string> problems, bool server)
    {
        var fallback = server ? "none, the game plays offline" : "none";
        if (!root.TryGetProperty(field, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (value.ValueKind != JsonValueKind.String)
        {
            problems.Add($"{FileName}: {field}: must be an address in quotes, found {Describe(value.ValueKind)}; using the default ({fallback})");
            return null;
        }
        var text = value.GetString()!;
        if (text.Length == 0)
        {
            return null;
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp) || uri.Host.Length == 0)
        {
            problems.Add($"{FileName}: {field}: must be an absolute http or https address; using the default ({fallback})");
            return null;
        }
        if (uri.UserInfo.Length > 0)
        {
            problems.Add($"{FileName}: {field}: must not carry a user name or password; using the default ({fallback})");
            return null;
        }
        if (server && uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            problems.Add($"{FileName}: {field}: plain http is refused for a server that is not on this machine, as passwords and tokens would travel unencrypted (use https, or http only to localhost, 127.x.x.x or [::1]); using the default ({fallback})");
            return null;
        }
        return uri;
    }

    /// <summary>An id of printable characters without spaces; null (the default) when absent, null or empty.</summary>
    private static string? ClientId(JsonElement root, string field, List<string> problems)
    {
        if (!root.TryGetProperty(field, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (value.ValueKind != JsonValueKind.String)
        {
            problems.Add($"{FileName}: {field}: must be an id in quotes, found {Describe(value.ValueKind)}; using the default (none)");
            return null;
        }
        var text = value.GetString()!;
        if (text.Length == 0)
        {
            return null;
        }
        if (text.Length > MaxClientIdLength || text.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"{FileName}: {field}: must be at most {MaxClientIdLength} characters without spaces or control characters; using the default (none)"));
            return null;
        }
        return text;
    }

    /// <summary>
    /// The sign-in issuer: an https address, or http to this machine (a test issuer), with no query,
    /// fragment or user name; null (the default) when absent, null, empty or refused.
    /// </summary>
    private static Uri? Issuer(JsonElement root, string field, List<string> problems)
    {
        if (!root.TryGetProperty(field, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        const string Fallback = "using the default (Google's issuer)";
        if (value.ValueKind != JsonValueKind.String)
        {
            problems.Add($"{FileName}: {field}: must be an address in quotes, found {Describe(value.ValueKind)}; {Fallback}");
            return null;
        }
        var text = value.GetString()!;
        if (text.Length == 0)
        {
            return null;
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
            || uri.Host.Length == 0 || uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            problems.Add($"{FileName}: {field}: must be an https address without a query (or http only to this computer); {Fallback}");
            return null;
        }
        return uri;
    }

    /// <summary>An absolute path of letters, digits and "/-_." only; null (the default) when absent, null, empty or refused.</summary>
    private static string? RedirectPath(JsonElement root, string field, List<string> problems)
    {
        if (!root.TryGetProperty(field, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        var text = value.ValueKind == JsonValueKind.String ? value.GetString()! : null;
        if (text is { Length: 0 })
        {
            return null;
        }
        if (text is null || text.Length > 128 || text[0] != '/' || text.Contains("//", StringComparison.Ordinal)
            || !text.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '-' or '_' or '.'))
        {
            problems.Add($"{FileName}: {field}: must be a path starting with / of letters, digits, '-', '_', '.' and '/' (at most 128); using the default ({GameSettings.DefaultSignInRedirectPath})");
            return null;
        }
        return text;
    }

    /// <summary>An ECDSA P-256 public key as PEM text; null (the default) when absent, null or empty.</summary>
    private static string? Key(JsonElement root, string field, List<string> problems)
    {
        if (!root.TryGetProperty(field, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (value.ValueKind != JsonValueKind.String)
        {
            problems.Add($"{FileName}: {field}: must be a public key in PEM text in quotes, found {Describe(value.ValueKind)}; using the default (the server's key)");
            return null;
        }
        var text = value.GetString()!;
        if (text.Length == 0)
        {
            return null;
        }
        using var key = Shop.PurchaseToken.KeyFromPem(text);
        if (key is null)
        {
            problems.Add($"{FileName}: {field}: must be the PEM text of an ECDSA P-256 public key (-----BEGIN PUBLIC KEY-----); using the default (the server's key)");
            return null;
        }
        return text;
    }

    private static int Whole(JsonElement root, string field, int min, int max, int fallback, List<string> problems)
    {
        if (!root.TryGetProperty(field, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return fallback;
        }
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number) || number < min || number > max)
        {
            var found = value.ValueKind == JsonValueKind.Number ? value.GetRawText() : Describe(value.ValueKind);
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"{FileName}: {field}: must be a whole number from {min} to {max}, found {found}; using the default ({fallback})"));
            return fallback;
        }
        return number;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };
}
