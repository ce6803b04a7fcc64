using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans;
using Tovalia.Server.Common;
using Tovalia.Server.Gateway;
using Tovalia.Server.Grains;

namespace Tovalia.Server.Backend;

public sealed record LoginRequest(
    [property: JsonPropertyName("customId")] string? CustomId,
    [property: JsonPropertyName("createAccount")] bool CreateAccount);

public sealed record LoginResponse(
    [property: JsonPropertyName("token")] string Token,
    [property: JsonPropertyName("newlyCreated")] bool NewlyCreated);

public sealed record ErrorResponse([property: JsonPropertyName("error")] string Error);

[JsonSerializable(typeof(LoginRequest))]
[JsonSerializable(typeof(LoginResponse))]
[JsonSerializable(typeof(ErrorResponse))]
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class BackendJson : JsonSerializerContext;

/// <summary>What the back-end is told by its host.</summary>
/// <param name="Limits">logins and new accounts allowed per address, the gateway's own source limits</param>
/// <param name="PublicGamePort">the game port the title data announces behind a front door; null: the gateway's own</param>
/// <param name="ClientVersions">client versions the title data names the game port for</param>
public sealed record BackendSettings(SourceLimitOptions Limits, int? PublicGamePort, IReadOnlyList<string> ClientVersions);

/// <summary>The hosted back-end: custom-identifier login and title data, as a small JSON API on loopback.</summary>
public static class BackendApi
{
    public const int MaxCustomIdLength = 100;

    public static void Map(WebApplication app, BackendSettings options)
    {
        var limits = new BackendLimits(options.Limits, app.Logger);
        var failures = new ClusterFailures(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tovalia.Backend"), "Back-end login");
        app.MapPost("/login", async (HttpContext http, IGrainFactory grains, AccountTokens tokens) =>
        {
            var address = http.Connection.RemoteIpAddress;
            if (!limits.TryLogin(address))
                return Results.Json(new ErrorResponse("too many logins from this address; try again in a minute"), BackendJson.Default.ErrorResponse, statusCode: 429);
            LoginRequest? request;
            try
            {
                request = await JsonSerializer.DeserializeAsync(http.Request.Body, BackendJson.Default.LoginRequest, http.RequestAborted);
            }
            catch (JsonException)
            {
                return Results.Json(new ErrorResponse("malformed JSON"), BackendJson.Default.ErrorResponse, statusCode: 400);
            }
            if (request?.CustomId is not { Length: > 0 and <= MaxCustomIdLength } customId)
                return Results.Json(new ErrorResponse("customId must be 1 to 100 characters"), BackendJson.Default.ErrorResponse, statusCode: 400);
            string? token;
            bool created;
            try
            {
                var id = grains.GetGrain<ICustomIdGrain>(SecretKeys.Hash(customId));
                var derived = tokens.Derive(customId);
                (token, created) = await id.Login(false, derived);
                // Creation is counted only when it would happen: a returning player is never held back by it.
                if (token is null && request.CreateAccount)
                {
                    if (!limits.TryCreate(address))
                        return Results.Json(new ErrorResponse("too many new accounts from this address; try again in a minute"), BackendJson.Default.ErrorResponse, statusCode: 429);
                    (token, created) = await id.Login(true, derived);
                }
            }
            catch (Exception ex) when (ClusterFailures.IsClusterFailure(ex))
            {
                // A silo died and is not yet declared dead: the client may try again in a moment.
                failures.Report(ex);
                return Results.Json(new ErrorResponse("server busy, try again"), BackendJson.Default.ErrorResponse, statusCode: 503);
            }
            if (token is null)
                return Results.Json(new ErrorResponse("account not found"), BackendJson.Default.ErrorResponse, statusCode: 404);
            return Results.Json(new LoginResponse(token, created), BackendJson.Default.LoginResponse);
        });

        app.MapGet("/titledata", async (GatewayService gateway) =>
        {
            // Behind a front door the clients must connect to it, not to this silo's own port.
            int port = options.PublicGamePort ?? await gateway.Port;
            var data = options.ClientVersions.ToDictionary(v => "release_android_" + v, _ => $"{{\"port\": {port}}}");
            return Results.Json(data, BackendJson.Default.DictionaryStringString);
        });
    }
}
