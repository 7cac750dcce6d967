using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Options;
using RealmReels.Server.Accounts;
using RealmReels.Server.Http;
using RealmReels.Server.Storage;

namespace RealmReels.Server;

/// <summary>Builds the server: settings, logging, the storage engine (migrated before the first request) and the API.</summary>
public static class ServerApp
{
    /// <summary>Names a JSON settings file (same shape as appsettings.json) read over the built-in one.</summary>
    public const string SettingsFileVariable = "REALM_REELS_SERVER_SETTINGS";

    /// <summary>
    /// Builds a migrated, not yet started server. <paramref name="configure"/> runs last on the builder
    /// (tests swap the clock and the log sink there).
    /// </summary>
    public static async Task<WebApplication> CreateAsync(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // An operator's settings file outside the build output; the environment and the command line
        // still win over it.
        var file = Environment.GetEnvironmentVariable(SettingsFileVariable);
        if (!string.IsNullOrWhiteSpace(file))
        {
            builder.Configuration.AddJsonFile(Path.GetFullPath(file), optional: false);
            builder.Configuration.AddEnvironmentVariables();
            builder.Configuration.AddCommandLine(args);
        }
        var section = builder.Configuration.GetSection(ServerSettings.SectionName);
        var settings = section.Get<ServerSettings>() ?? new ServerSettings();

        builder.Logging.ClearProviders();
        if (settings.JsonLogs)
        {
            builder.Logging.AddJsonConsole(o => { o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ"; o.UseUtcTimestamp = true; });
        }
        else
        {
            builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; o.UseUtcTimestamp = true; });
        }

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = Math.Max(1 << 20, settings.MaxDocumentBytes + 1024);
        });
        builder.Services.Configure<ServerSettings>(section);
        builder.Services.AddProblemDetails();
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<LoginLimiter>();
        builder.Services.AddSingleton<Api>();
        // The core of authentication only: the session scheme needs no cookies, so no data-protection
        // key ring is made or kept (AddAuthentication would add one per machine).
        builder.Services.AddAuthenticationCore();
        builder.Services.AddWebEncoders();
        new AuthenticationBuilder(builder.Services)
            .AddScheme<AuthenticationSchemeOptions, SessionAuthentication>(SessionAuthentication.SchemeName, null);
        builder.Services.AddAuthorizationBuilder()
            .AddPolicy(SessionAuthentication.PolicyName, policy => policy
                .AddAuthenticationSchemes(SessionAuthentication.SchemeName)
                .RequireAuthenticatedUser());
        builder.Services.AddSingleton<IServerStore>(services => OpenStore(
            services.GetRequiredService<IOptions<ServerSettings>>().Value, services.GetRequiredService<TimeProvider>()));
        // Only a proxy on this machine may name the client's address (the per-address sign-in limit uses it).
        builder.Services.Configure<ForwardedHeadersOptions>(o => o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto);
        configure?.Invoke(builder);

        var app = builder.Build();
        app.UseForwardedHeaders();
        app.UseMiddleware<RequestLog>();
        app.UseExceptionHandler(error => error.Run(http => ApiErrors.ServerError.ToResult().ExecuteAsync(http)));
        // Inside the request log and the error handler, so that a refused session is logged and a store
        // failure while checking one gets the usual error answer.
        app.UseAuthentication();
        app.UseAuthorization();
        Api.Map(app);
        await app.Services.GetRequiredService<IServerStore>().MigrateAsync(CancellationToken.None);
        return app;
    }

    private static IServerStore OpenStore(ServerSettings settings, TimeProvider time)
    {
        switch (settings.Engine.Trim().ToLowerInvariant())
        {
            case "sqlite":
                return new SqliteStore(settings.ResolveDataFolder(), time);
            case "postgresql":
            case "postgres":
                if (string.IsNullOrWhiteSpace(settings.PostgresConnection))
                {
                    throw new InvalidOperationException("Server:Engine is postgresql but Server:PostgresConnection is not set");
                }
                return new PostgresStore(settings.PostgresConnection, time);
            default:
                throw new InvalidOperationException("Server:Engine must be sqlite or postgresql");
        }
    }
}
