namespace RealmReels.Server.Tests;

/// <summary>The request log: its level and whether health checks are logged.</summary>
public sealed class RequestLogTests : ServerTest
{
    protected override string Engine => "sqlite";

    public static TheoryData<string[], bool, string?> Cases => new()
    {
        // settings, health checks logged, level of the other requests' lines (null: not logged)
        { [], false, "Information" },
        { ["LogHealthChecks=true"], true, "Information" },
        { ["RequestLogLevel=Debug"], false, "Debug" },
        { ["RequestLogLevel=None", "LogHealthChecks=true"], false, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Requests_are_logged_at_the_set_level_and_health_checks_only_when_asked(string[] settings, bool healthLogged, string? level)
    {
        var client = await StartAsync(settings);
        Assert.Equal(System.Net.HttpStatusCode.OK, (await client.GetAsync("/health")).StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await client.GetAsync("/v1/profile")).StatusCode);
        // A request's line is written after its answer has gone out; a stopped server has written them all.
        await StopAsync();

        var lines = Log.Text.Split('\n').Where(l => l.Contains("RealmReels.Server.Http.RequestLog", StringComparison.Ordinal)).ToList();
        Assert.Equal(healthLogged, lines.Any(l => l.Contains("GET /health answered 200", StringComparison.Ordinal)));
        var profile = lines.Where(l => l.Contains("GET /v1/profile answered 401", StringComparison.Ordinal)).ToList();
        if (level is null)
        {
            Assert.Empty(profile);
        }
        else
        {
            Assert.StartsWith(level + " ", Assert.Single(profile), StringComparison.Ordinal);
        }
    }
}
