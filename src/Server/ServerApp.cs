using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Options;
using RealmReels.Server.Accounts;
using RealmReels.Server.Google;
using RealmReels.Server.Http;
using RealmReels.Server.Push;
using RealmReels.Server.Shop;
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
        AddSettingsFile(builder.Configuration, args);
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
        builder.Services.Configure<GoogleSettings>(builder.Configuration.GetSection(GoogleSettings.SectionName));
        builder.Services.Configure<GrantSettings>(builder.Configuration.GetSection(GrantSettings.SectionName));
        builder.Services.AddSingleton<IssuerKeys>();
        builder.Services.AddSingleton<GoogleTokens>();
        builder.Services.AddProblemDetails();
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<LoginLimiter>();
        builder.Services.AddSingleton<Api>();
        builder.Services.Configure<ShopSettings>(builder.Configuration.GetSection(ShopSettings.SectionName));
        builder.Services.Configure<DealSettings>(builder.Configuration.GetSection(DealSettings.SectionName));
        builder.Services.AddSingleton<ShopCatalog>();
        builder.Services.AddSingleton<PurchaseTokens>();
        builder.Services.AddSingleton<IPaymentProvider, SandboxProvider>();
        builder.Services.AddSingleton<PaymentProviders>();
        builder.Services.AddSingleton<ShopApi>();
        builder.Services.AddSingleton<SandboxCheckout>();
        builder.Services.Configure<PushSettings>(builder.Configuration.GetSection(PushSettings.SectionName));
        builder.Services.Configure<AdminSettings>(builder.Configuration.GetSection(AdminSettings.SectionName));
        builder.Services.AddSingleton<InboxSignal>();
        builder.Services.AddSingleton<PushSender>();
        builder.Services.AddSingleton<PushApi>();
        if (IsPostgres(settings))
        {
            // Wakes this process's polls when another server (or the push command) writes entries.
            builder.Services.AddHostedService<PostgresInboxListener>();
        }
        // The core of authentication only: the session scheme needs no cookies, so no data-protection
        // key ring is made or kept (AddAuthentication would add one per machine).
        builder.Services.AddAuthenticationCore();
        builder.Services.AddWebEncoders();
        new AuthenticationBuilder(builder.Services)
            .AddScheme<AuthenticationSchemeOptions, SessionAuthentication>(SessionAuthentication.SchemeName, null)
            .AddScheme<AuthenticationSchemeOptions, InstallationAuthentication>(InstallationAuthentication.SchemeName, null);
        builder.Services.AddAuthorizationBuilder()
            .AddPolicy(SessionAuthentication.PolicyName, policy => policy
                .AddAuthenticationSchemes(SessionAuthentication.SchemeName)
                .RequireAuthenticatedUser())
            .AddPolicy(InstallationAuthentication.PolicyName, policy => policy
                .AddAuthenticationSchemes(InstallationAuthentication.SchemeName)
                .RequireAuthenticatedUser());
        builder.Services.AddSingleton<IServerStore>(services => OpenStore(
            services.GetRequiredService<IOptions<ServerSettings>>().Value, services.GetRequiredService<TimeProvider>()));
        // Only a proxy on this machine may name the client's address (the per-address sign-in limit uses it).
        builder.Services.Configure<ForwardedHeadersOptions>(o => o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto);
        configure?.Invoke(builder);

        var app = builder.Build();
        app.UseForwardedHeaders();
        app.UseMiddleware<RequestLog>();
        // A full disk and a vanished database have answers of their own; anything else is a 500.
        app.UseExceptionHandler(error => error.Run(http =>
        {
            var fault = http.Features.Get<IExceptionHandlerFeature>()?.Error is { } e
                ? http.RequestServices.GetRequiredService<IServerStore>().Classify(e)
                : StoreFault.None;
            var answer = fault switch
            {
                StoreFault.Full => ApiErrors.StorageFull,
                StoreFault.Unavailable => ApiErrors.StorageUnavailable,
                _ => ApiErrors.ServerError,
            };
            return answer.ToResult().ExecuteAsync(http);
        }));
        // Inside the request log and the error handler, so that a refused session is logged and a store
        // failure while checking one gets the usual error answer.
        app.UseAuthentication();
        app.UseAuthorization();
        Api.Map(app);
        ShopApi.Map(app);
        PushApi.Map(app);
        CheckPushSettings(app.Services);
        var store = app.Services.GetRequiredService<IServerStore>();
        await store.MigrateAsync(CancellationToken.None);
        // Sends of this process wake its own polls at once, on either engine.
        store.InboxChanged += app.Services.GetRequiredService<InboxSignal>().Wake;
        // A bad shop setting stops the server here, before it takes a request.
        app.Services.GetRequiredService<ShopCatalog>();
        await app.Services.GetRequiredService<PurchaseTokens>().LoadAsync(store, CancellationToken.None);
        return app;
    }

    /// <summary>The settings exactly as a server started with <paramref name="args"/> reads them (the push command's --server mode).</summary>
    internal static IConfiguration Configuration(string[] args)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        AddSettingsFile(builder.Configuration, args);
        return builder.Configuration;
    }

    // An operator's settings file outside the build output; the environment and the command line
    // still win over it.
    private static void AddSettingsFile(ConfigurationManager configuration, string[] args)
    {
        var file = Environment.GetEnvironmentVariable(SettingsFileVariable);
        if (!string.IsNullOrWhiteSpace(file))
        {
            configuration.AddJsonFile(Path.GetFullPath(file), optional: false);
            configuration.AddEnvironmentVariables();
            configuration.AddCommandLine(args);
        }
    }

    private static bool IsPostgres(ServerSettings settings) =>
        settings.Engine.Trim().ToLowerInvariant() is "postgresql" or "postgres";

    // Bad push or admin settings stop the server at start, before it takes a request.
    private static void CheckPushSettings(IServiceProvider services)
    {
        var push = services.GetRequiredService<IOptions<PushSettings>>().Value;
        if (push.MaxCoins is < 1 or > PushSettings.Ceiling)
        {
            throw new InvalidOperationException($"Push:MaxCoins must be between 1 and {PushSettings.Ceiling} (the game reads amounts as 32-bit integers)");
        }
        var key = services.GetRequiredService<IOptions<AdminSettings>>().Value.Key;
        if (!string.IsNullOrEmpty(key) && key.Length < AdminSettings.MinKeyLength)
        {
            throw new InvalidOperationException($"Admin:Key must have at least {AdminSettings.MinKeyLength} characters");
        }
    }

    private static IServerStore OpenStore(ServerSettings settings, TimeProvider time)
    {
        switch (settings.Engine.Trim().ToLowerInvariant())
        {
            case "sqlite":
                return new SqliteStore(settings.ResolveDataFolder(), time, settings.MinFreeBytes);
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
