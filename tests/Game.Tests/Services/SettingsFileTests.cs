using System.Text.Json;
using System.Text.Json.Nodes;
using RealmReels.Engine.Diagnostics;
using RealmReels.Game.Services;

namespace RealmReels.Game.Tests.Services;

public sealed class SettingsFileTests : IDisposable
{
    private const string GoodFile = """
        {
          // Comments and a trailing comma are allowed: people edit this file by hand.
          "serverAddress": "https://play.example.org:8443/api/",
          "geolocationEndpoint": "http://geo.example.org/json",
          "supportAddress": "https://example.org/support",
          "rateAddress": "https://example.org/rate",
          "linkAddress": "https://example.org/",
          "profilePictureAddress": "https://example.org/nobody.png",
          "signInClientId": "1234-abcd.apps.example.org",
          "houseAdvertEvery": 5,
        }
        """;

    private readonly string folder = Directory.CreateTempSubdirectory("rr-settings").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_missing_file_gives_the_offline_defaults_and_writes_nothing()
    {
        var log = new DebugLog();
        var load = SettingsFile.Load(folder, log);

        Assert.Same(GameSettings.Defaults, load.Settings);
        Assert.Empty(load.Problems);
        Assert.True(load.Settings.IsOffline);
        Assert.Equal((null, null, 3), (load.Settings.ServerAddress, load.Settings.SignInClientId, load.Settings.HouseAdvertEvery));
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_good_file_sets_every_field()
    {
        File.WriteAllText(SettingsFile.PathIn(folder), GoodFile);
        var load = SettingsFile.Load(folder, new DebugLog());

        Assert.Empty(load.Problems);
        var s = load.Settings;
        Assert.False(s.IsOffline);
        Assert.Equal(new Uri("https://play.example.org:8443/api/"), s.ServerAddress);
        Assert.Equal(new Uri("http://geo.example.org/json"), s.GeolocationEndpoint);
        Assert.Equal(new Uri("https://example.org/support"), s.SupportAddress);
        Assert.Equal(new Uri("https://example.org/rate"), s.RateAddress);
        Assert.Equal(new Uri("https://example.org/"), s.LinkAddress);
        Assert.Equal(new Uri("https://example.org/nobody.png"), s.ProfilePictureAddress);
        Assert.Equal("1234-abcd.apps.example.org", s.SignInClientId);
        Assert.Equal(5, s.HouseAdvertEvery);
    }

    [Theory]
    [InlineData("{ \"serverAddress\": \"https://play.example.org\" ", "settings.json: not valid JSON at line 1")]
    [InlineData("{\n  \"houseAdvertEvery\": 5\n  \"serverAddress\": \"https://play.example.org\"\n}", "settings.json: not valid JSON at line 3")]
    [InlineData("", "settings.json: not valid JSON")]
    [InlineData("[ \"https://play.example.org\" ]", "settings.json: must hold one JSON object of settings, found a list")]
    public void A_file_that_is_not_a_settings_object_keeps_every_default_with_one_logged_message(string text, string message)
    {
        File.WriteAllText(SettingsFile.PathIn(folder), text);
        var log = new DebugLog();
        var load = SettingsFile.Load(folder, log);

        Assert.Same(GameSettings.Defaults, load.Settings);
        var problem = Assert.Single(load.Problems);
        Assert.StartsWith(message, problem, StringComparison.Ordinal);
        Assert.EndsWith("every setting keeps its default", problem, StringComparison.Ordinal);
        Assert.Equal(new LogLine(LogLevel.Warning, problem), Assert.Single(log.Lines));
    }

    [Theory]
    [InlineData("serverAddress", "\"http://play.example.org\"", "plain http is refused for a server that is not on this machine")]
    [InlineData("serverAddress", "\"http://192.168.1.20:5000\"", "plain http is refused")]
    [InlineData("serverAddress", "\"http://localhost.example.org\"", "plain http is refused")]
    [InlineData("serverAddress", "\"play.example.org\"", "must be an absolute http or https address")]
    [InlineData("serverAddress", "\"ftp://play.example.org\"", "must be an absolute http or https address")]
    [InlineData("serverAddress", "\"/srv/game\"", "must be an absolute http or https address")]
    [InlineData("serverAddress", "42", "must be an address in quotes, found a number")]
    [InlineData("serverAddress", "\"https://admin:hunter2@play.example.org\"", "must not carry a user name or password")]
    [InlineData("geolocationEndpoint", "\"geo lookup\"", "must be an absolute http or https address")]
    [InlineData("supportAddress", "true", "must be an address in quotes, found true or false")]
    [InlineData("profilePictureAddress", "\"mailto:someone@example.org\"", "must be an absolute http or https address")]
    [InlineData("signInClientId", "\"two words\"", "must be at most 256 characters without spaces")]
    [InlineData("signInClientId", "7", "must be an id in quotes")]
    [InlineData("houseAdvertEvery", "101", "must be a whole number from 0 to 100, found 101")]
    [InlineData("houseAdvertEvery", "-1", "must be a whole number from 0 to 100, found -1")]
    [InlineData("houseAdvertEvery", "2.5", "must be a whole number from 0 to 100, found 2.5")]
    [InlineData("houseAdvertEvery", "\"3\"", "must be a whole number from 0 to 100, found a text")]
    public void A_bad_field_falls_back_to_its_default_alone_with_a_message_naming_the_file_and_the_field(string field, string value, string message)
    {
        // Every other field holds a good value, which must survive the bad one.
        var file = JsonNode.Parse(GoodFile, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
        file[field] = JsonNode.Parse(value);
        File.WriteAllText(SettingsFile.PathIn(folder), file.ToJsonString());
        var log = new DebugLog();
        var load = SettingsFile.Load(folder, log);

        var problem = Assert.Single(load.Problems);
        Assert.StartsWith($"settings.json: {field}: {message}", problem, StringComparison.Ordinal);
        Assert.Contains("using the default", problem, StringComparison.Ordinal);
        Assert.True(log.Contains(problem, LogLevel.Warning));
        Assert.DoesNotContain("hunter2", string.Join("\n", log.Lines.Select(l => l.Text)), StringComparison.Ordinal);

        var good = SettingsFile.Read(GoodFile).Settings;
        var expected = field switch
        {
            "serverAddress" => good with { ServerAddress = null },
            "geolocationEndpoint" => good with { GeolocationEndpoint = null },
            "supportAddress" => good with { SupportAddress = null },
            "profilePictureAddress" => good with { ProfilePictureAddress = null },
            "signInClientId" => good with { SignInClientId = null },
            _ => good with { HouseAdvertEvery = GameSettings.Defaults.HouseAdvertEvery },
        };
        Assert.Equal(expected, load.Settings);
    }

    [Theory]
    [InlineData("http://localhost:5000/")]
    [InlineData("http://127.0.0.1:8080")]
    [InlineData("http://127.3.2.1")]
    [InlineData("http://[::1]:5000/api")]
    [InlineData("https://play.example.org")]
    public void A_server_on_this_machine_may_use_plain_http_and_any_server_may_use_https(string address)
    {
        var load = SettingsFile.Read($$"""{ "serverAddress": "{{address}}" }""");
        Assert.Empty(load.Problems);
        Assert.Equal(new Uri(address), load.Settings.ServerAddress);
        Assert.False(load.Settings.IsOffline);
    }

    [Fact]
    public void Null_or_empty_values_mean_the_default_and_an_unknown_field_is_named()
    {
        var load = SettingsFile.Read("""{ "serverAddress": "", "signInClientId": null, "houseAdvertEvery": null, "serverAdress": "https://play.example.org" }""");

        Assert.Equal(GameSettings.Defaults, load.Settings);
        var problem = Assert.Single(load.Problems);
        Assert.StartsWith("settings.json: serverAdress: not a known setting, ignored (known: serverAddress,", problem, StringComparison.Ordinal);
    }
}
