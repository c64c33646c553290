/*
 * Configure fills the service container and sets up Kestrel; Map, called on the built application,
 * adds the middleware and the routes. The options are the root of the singletons: the certificate
 * authority and the database take their data folder from them, and building the options is what
 * creates that folder. A request first passes through the middleware, which runs fault injection
 * and turns an exception into an error response. It then reaches an endpoint singleton, which
 * routing injects into the route's handler.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Ostrel.ContentService.GraphQL;
using Ostrel.ContentService.Http;
using Ostrel.ContentService.Live;
using Ostrel.ContentService.Mqtt;
using Ostrel.ContentService.Rooms;
using Ostrel.ContentService.Seeding;
using Ostrel.ContentService.Storage;
using Ostrel.ServiceContract;

namespace Ostrel.ContentService;

/// <summary>Builds the service: its parts, its HTTPS listener on loopback, and its routes.</summary>
public static class ContentServiceApp
{
    public static void Configure(WebApplicationBuilder builder)
    {
        // The framework's request lines carry the exchange's query (with its token): keep them out of the log.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);
        builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss.fff "; });

        var services = builder.Services;
        // The factory runs once, at the first resolve, so a bad setting throws then and not at
        // registration. The folder is made before the options are handed out, so a service that
        // gets DataDir from the container can rely on it being there.
        services.AddSingleton(sp =>
        {
            var options = ContentServiceOptions.From(sp.GetRequiredService<Microsoft.Extensions.Configuration.IConfiguration>());
            FileSafety.CreateOwnerFolder(options.DataDir);
            return options;
        });
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton(sp => CertificateAuthority.LoadOrCreate(sp.GetRequiredService<ContentServiceOptions>().DataDir));
        services.AddSingleton(sp => new ContentDatabase(sp.GetRequiredService<ContentServiceOptions>().DataDir));
        services.AddSingleton<TokenStore>();
        services.AddSingleton<Seeder>();
        services.AddSingleton<MqttBroker>();
        // Forwards to the broker registered above, as the hosted service below does, so all three
        // resolve to one object. Registering MqttBroker as the implementation type instead would
        // build a second, separate broker.
        services.AddSingleton<ILiveEvents>(sp => sp.GetRequiredService<MqttBroker>());
        services.AddSingleton<LiveStreams>();
        services.AddSingleton<FaultInjection>();
        services.AddSingleton<GraphQLEndpoint>();
        services.AddSingleton<SessionExchangeEndpoint>();
        services.AddSingleton<MobileConfigEndpoint>();
        services.AddSingleton<AnalyticsEndpoint>();
        services.AddSingleton<MediaEndpoint>();
        services.AddSingleton<RoomServer>();
        services.AddSingleton<RoomEndpoint>();
        // By default hosted services start one after another in the order of registration, so
        // SeedHostedService finishes starting before the broker begins.
        services.AddHostedService<SeedHostedService>();
        services.AddHostedService(sp => sp.GetRequiredService<MqttBroker>());
        services.AddHostedService<EndpointFileWriter>();

        builder.WebHost.ConfigureKestrel((context, kestrel) =>
        {
            // This callback runs when the server's options are built. The container exists by then
            // and can supply the settings and the certificate.
            var options = kestrel.ApplicationServices.GetRequiredService<ContentServiceOptions>();
            var authority = kestrel.ApplicationServices.GetRequiredService<CertificateAuthority>();
            kestrel.AddServerHeader = false;
            // The cap sits one byte above AnalyticsLimit, so Kestrel still lets through a body of
            // exactly AnalyticsLimit + 1 bytes and refuses only longer ones.
            kestrel.Limits.MaxRequestBodySize = RequestBody.AnalyticsLimit + 1;
            // Listens on IPv4 loopback only. Port 0 makes the system pick a free port, which
            // EndpointFileWriter reads back after the start.
            kestrel.Listen(IPAddress.Loopback, options.Port, listen => listen.UseHttps(authority.ServerCertificate));
        });
    }

    public static void Map(WebApplication app)
    {
        var options = app.Services.GetRequiredService<ContentServiceOptions>();
        var faults = app.Services.GetRequiredService<FaultInjection>();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("ContentService");
        // Added before the routes are mapped, so that it wraps the WebSocket middleware and the
        // endpoint handlers, and their exceptions surface here.
        app.Use(async (context, next) =>
        {
            // The filter below lets two cases pass on: a cancelled operation, and a response that
            // has already started, whose status and headers can no longer be changed.
            try
            {
                await faults.InvokeAsync(context, next);
            }
            catch (Exception e) when (e is not OperationCanceledException && !context.Response.HasStarted)
            {
                // Logs the path without the query, for the reason given at the log filters.
                log.LogError(e, "Request to {Path} failed", context.Request.Path.Value);
                // Drops the status, headers and buffered body the handler had set, so they don't
                // mix with the error result.
                context.Response.Clear();
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                await ErrorResults.Fault().ExecuteAsync(context);
            }
        });

        // Must run before the room handler, which can accept a socket only once this middleware
        // has prepared the request.
        app.UseWebSockets();
        app.Map(Ostrel.ServiceContract.Rooms.RoomProtocol.Path, (HttpContext c, RoomEndpoint e) => e.HandleAsync(c));
        app.MapMethods(ServicePaths.SessionExchange, ["GET", "POST"], (HttpContext c, SessionExchangeEndpoint e) => e.HandleAsync(c));
        app.MapPost(ServicePaths.GraphQL, (HttpContext c, GraphQLEndpoint e) => e.HandleAsync(c));
        app.MapPost(ServicePaths.MobileConfig, (HttpContext c, MobileConfigEndpoint e) => e.HandleAsync(c));
        app.MapPost(ServicePaths.AnalyticsBatch, (HttpContext c, AnalyticsEndpoint e) => e.HandleAsync(c));
        // Matches exactly one segment after the media path, so it does not compete with the dash
        // and live routes, which have three.
        app.MapGet(ServicePaths.Media + "/{fileId}", (string fileId, MediaEndpoint e) => e.File(fileId));
        app.MapGet(ServicePaths.Media + "/dash/{mediaId}/{name}", (HttpContext c, string mediaId, string name, MediaEndpoint e) => e.Dash(c, mediaId, name));
        app.MapGet(ServicePaths.Media + "/live/{mediaId}/{name}", (HttpContext c, string mediaId, string name, MediaEndpoint e) =>
            e.LiveAsync(mediaId, name, c.RequestAborted));
        // Without the flag the control routes are not mapped at all.
        if (options.TestControls) ControlEndpoints.Map(app);
    }
}
