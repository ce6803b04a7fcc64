/*
 * Serves the operator console over HTTP and turns its requests into grain calls. UseAccess
 * installs the gate that runs ahead of the routes added by Map, so the handlers do no token check
 * of their own, except login, which the gate lets through and which sets the cookie later requests
 * are admitted by. The read routes merge silo reports, chat lines, region chunks and moderation
 * lists into the JSON that OperatorPage's script polls. The five moderation routes share
 * ModerateAsync, which validates first, then ends a session where the action calls for it, then
 * applies the action.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Orleans;
using Tovalia.Server.Common;
using Tovalia.Server.Gateway;
using Tovalia.Server.Grains;
using Tovalia.Server.Model;
using Tovalia.Server.World;
using Tovalia.Shared;

namespace Tovalia.Server.Operator;

/// <summary>
/// Body of a moderation POST. The deserializer runs with default options, which match names
/// case-sensitively, so the attributes are what tie the page's lower-case keys to these members. A
/// key left out gives null, which ModerateAsync handles.
/// </summary>
public sealed record ModerationRequest(
    [property: JsonPropertyName("name")] string? Name,
    [property: JsonPropertyName("reason")] string? Reason,
    [property: JsonPropertyName("by")] string? By);

/// <summary>
/// The operator console on the back-end's web server, under <see cref="Prefix"/>: the page, its JSON and the
/// moderation actions. Every request under the prefix needs the operator token; without it the answer is 401.
/// </summary>
public static class OperatorApi
{
    /// <summary>
    /// The page's HTML and script repeat this path literally, so a change here must be made there
    /// too.
    /// </summary>
    public const string Prefix = "/operator";
    /// <summary>
    /// Counted after trimming: a reason of 200 characters passes, one of 201 is refused.
    /// </summary>
    public const int MaxReasonLength = 200;
    /// <summary>Half the side of the live map's square, in tiles.</summary>
    public const int MapRadius = 40;

    /// <summary>
    /// Adds the gate as middleware. A null consoleEndPoint means there is no separate console
    /// listener, so both the warning and the port check are skipped.
    /// </summary>
    public static void UseAccess(WebApplication app, OperatorAccess access, System.Net.IPEndPoint? consoleEndPoint)
    {
        if (consoleEndPoint is not null && !System.Net.IPAddress.IsLoopback(consoleEndPoint.Address))
            app.Logger.LogWarning("Operator console also listens on {EndPoint}: plain HTTP, so reach it only over a trusted network or a TLS proxy", consoleEndPoint);
        app.Use(async (http, next) =>
        {
            var path = http.Request.Path;
            // The console's own listener serves the console and nothing of the game's back-end.
            if (consoleEndPoint is not null && http.Connection.LocalPort == consoleEndPoint.Port && !path.StartsWithSegments(Prefix))
            {
                // Returning without calling next keeps the game's endpoints from running for this
                // request.
                http.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            // Three kinds of request pass: any path outside the prefix, one carrying the token,
            // and the login POST, which cannot have a token yet. StartsWithSegments compares whole
            // segments, so /operatorx does not count as under /operator.
            if (!path.StartsWithSegments(Prefix) || access.Allows(http.Request)
                || (HttpMethods.IsPost(http.Request.Method) && path.Equals(Prefix + "/login")))
            {
                await next(http);
                return;
            }
            // Status and headers are set before the body is written, because writing starts the
            // response and fixes them.
            http.Response.StatusCode = StatusCodes.Status401Unauthorized;
            http.Response.Headers.WWWAuthenticate = "Bearer";
            // Only a GET of the console's root gets the login form, still with status 401; the
            // JSON routes answer with an empty body, so the script sees a plain failure.
            if (HttpMethods.IsGet(http.Request.Method) && path.Equals(Prefix))
            {
                http.Response.ContentType = "text/html; charset=utf-8";
                await http.Response.WriteAsync(OperatorPage.Login);
            }
        });
    }

    public static void Map(WebApplication app, OperatorAccess access, GameRules rules, string assetsRoot)
    {
        app.MapPost(Prefix + "/login", async (HttpContext http) =>
        {
            // Reading a form from a request of another content type throws, so such a request
            // leaves form null and falls into the 401 below, as does a missing or empty token
            // field.
            var form = http.Request.HasFormContentType ? await http.Request.ReadFormAsync(http.RequestAborted) : null;
            if (form?["token"].ToString() is not { Length: > 0 } token || !access.Matches(token))
                return Results.StatusCode(StatusCodes.Status401Unauthorized);
            // Without an expiry this is a session cookie, and its path limits it to requests under
            // the prefix.
            http.Response.Cookies.Append(OperatorAccess.CookieName, token, new CookieOptions
            {
                HttpOnly = true,
                SameSite = SameSiteMode.Strict,
                Path = Prefix,
            });
            // The browser follows with a GET of the console, now carrying the cookie, and so
            // passes the gate.
            return Results.Redirect(Prefix);
        });

        app.MapGet(Prefix, () => Results.Content(OperatorPage.Html, "text/html; charset=utf-8"));

        var font = Path.Combine(assetsRoot, "fonts", "NotoSansJP-Regular.ttf");
        app.MapGet(Prefix + "/font.ttf", (HttpContext http) =>
        {
            // Checked on each request, so a font placed there while the server runs is picked up.
            if (!File.Exists(font)) return Results.NotFound();
            // 86400 seconds is one day; "private" lets the browser keep the font but not shared
            // caches.
            http.Response.Headers.CacheControl = "private, max-age=86400";
            return Results.File(font, "font/ttf");
        });

        app.MapGet(Prefix + "/api/overview", async (GatewayService gateway, PresenceReporter presence, IGrainFactory grains) =>
        {
            // Every silo's last report, with this silo's own list fresh.
            var local = presence.Snapshot();
            // The stored report of this silo is dropped in favour of the fresh one, so its players
            // are not listed twice. Ordinal order keeps the rows steady between polls.
            var silos = (await grains.GetGrain<IPresenceGrain>(0).GetAll()).Where(s => s.Silo != local.Silo).Append(local)
                .OrderBy(s => s.Silo, StringComparer.Ordinal).ToList();
            // Flattened to one row per player. regionsActive below counts the distinct regions
            // these players stand in, so two players in one region count once and an empty region
            // not at all.
            var players = silos.SelectMany(s => s.Players.Select(p => new { silo = s.Silo, name = p.Name, uuid = p.Uuid, x = p.X, y = p.Y, remote = p.Remote })).ToList();
            var (p99, ticks) = TickWindow.P99();
            return Results.Json(new
            {
                silo = local.Silo,
                sessions = gateway.SessionCount,
                silos = silos.Select(s => new { silo = s.Silo, sessions = s.Sessions, players = s.Players.Count }),
                players,
                regionsActive = players.Select(p => FieldMath.RegionKeyOfTile(p.x, p.y)).Distinct().Count(),
                tickP99Ms = Math.Round(p99, 2),
                ticks,
                framesSent = ServerMetrics.FramesSent,
                sessionsThrottled = ServerMetrics.SessionsThrottled,
                sessionsClosedForProtocol = ServerMetrics.SessionsClosedForProtocol,
                // Outgoing queue depths are not measured by this silo yet; the page shows "—" until they are.
                queueDepth = (int?)null,
            });
        });

        app.MapGet(Prefix + "/api/chat", (GatewayService gateway, string? q) =>
            Results.Json(gateway.ChatLog.Find(q).Select(l => new { at = l.AtUtc, name = l.Name, message = l.Message })));

        app.MapGet(Prefix + "/api/map", async (IGrainFactory grains, int? x, int? y) =>
        {
            // Far enough for any world, near enough that the square's edges never overflow.
            int cx = Math.Clamp(x ?? 0, -1_000_000_000, 1_000_000_000), cy = Math.Clamp(y ?? 0, -1_000_000_000, 1_000_000_000);
            var chunks = new List<(int Cx, int Cy)>();
            // The chunks holding the square's two opposite corners bound the range to fetch.
            // Around centre 0 the corners are tiles -40 and 40, giving 81 tiles a side.
            var (c0x, c0y) = FieldMath.ChunkOf(cx - MapRadius, cy - MapRadius);
            var (c1x, c1y) = FieldMath.ChunkOf(cx + MapRadius, cy + MapRadius);
            for (int i = c0x; i <= c1x; i++)
                for (int j = c0y; j <= c1y; j++) chunks.Add((i, j));
            var tiles = new List<int[]>();
            var towns = new List<object>();
            // Grouping by region sends each region grain a single call with all its wanted chunks;
            // the regions are asked one after another.
            foreach (var group in chunks.GroupBy(c => FieldMath.RegionOfChunk(c.Cx, c.Cy)))
            {
                var data = await grains.GetGrain<IRegionGrain>(FieldMath.RegionKey(group.Key.Rx, group.Key.Ry)).GetChunks(group.ToList());
                foreach (var chunk in data)
                {
                    // Whole chunks reach past the square, so tiles outside are dropped: an offset
                    // of 40 is kept, 41 is not. Each entry is x, y, tile id, the order the script
                    // unpacks.
                    foreach (var t in chunk.Tiles)
                        if (Math.Abs(t.X - cx) <= MapRadius && Math.Abs(t.Y - cy) <= MapRadius) tiles.Add([t.X, t.Y, t.TileId]);
                    // An object id without master data yields null, which never equals Town, so it
                    // is skipped.
                    foreach (var o in chunk.Objects)
                        if (rules.FieldObject(o.ObjectId)?.Type == GameDefine.eFieldObjectType.Town)
                            towns.Add(new { x = o.X, y = o.Y, name = o.SubText });
                }
            }
            // Index 2 is the tile id; only kinds present in the square go into the legend, one
            // entry per id.
            var present = tiles.Select(t => t[2]).ToHashSet();
            var kinds = rules.Master.fieldTileMaster.Datas.Where(d => present.Contains(d.TileID)).DistinctBy(d => d.TileID)
                .Select(d => new { id = (int)d.TileID, name = d.Name }).ToList();
            // Returns the clamped centre, which the page must use for drawing instead of the one
            // it asked for.
            return Results.Json(new { x = cx, y = cy, radius = MapRadius, tiles, towns, kinds });
        });

        // Results.Json uses camel case by default, so Bans and AtUtc arrive as bans and atUtc, the
        // names the script reads.
        app.MapGet(Prefix + "/api/moderation", async (IGrainFactory grains) =>
            Results.Json(await grains.GetGrain<IModerationGrain>(0).GetView()));

        // Mute becomes POST /operator/api/mute, and so on. The loop variable is new in each pass,
        // so each handler captures its own action.
        foreach (var action in Enum.GetValues<ModerationAction>())
        {
            var verb = action.ToString().ToLowerInvariant();
            app.MapPost(Prefix + "/api/" + verb, async (HttpContext http, IGrainFactory grains) =>
                await ModerateAsync(http, grains, action));
        }
    }

    private static async Task<IResult> ModerateAsync(HttpContext http, IGrainFactory grains, ModerationAction action)
    {
        ModerationRequest? r;
        try
        {
            // An empty or broken body throws JsonException and gives 400; a literal JSON null
            // gives a null request, which the name check then refuses.
            r = await JsonSerializer.DeserializeAsync<ModerationRequest>(http.Request.Body, cancellationToken: http.RequestAborted);
        }
        catch (JsonException)
        {
            return Results.BadRequest(new { error = "malformed JSON" });
        }
        var name = r?.Name?.Trim() ?? "";
        var reason = r?.Reason?.Trim() ?? "";
        var by = string.IsNullOrWhiteSpace(r?.By) ? "operator" : r!.By!.Trim();
        if (name.Length is 0 or > 40) return Results.BadRequest(new { error = "name must be 1 to 40 characters" });
        if (reason.Length > MaxReasonLength || by.Length > 40) return Results.BadRequest(new { error = "reason or operator name too long" });
        // Undoing a mute or ban needs no reason; the other three actions do.
        bool undo = action is ModerationAction.Unmute or ModerationAction.Unban;
        if (!undo && reason.Length == 0) return Results.BadRequest(new { error = "a reason is required" });

        bool online = false;
        if (action is ModerationAction.Kick or ModerationAction.Ban)
        {
            // Zero means nobody holds the name. That ends a kick with 404, but a ban goes on, so a
            // name can be banned before anyone holds it.
            int uuid = await grains.GetGrain<INameGrain>(NameGrain.Normalise(name)).GetHolder();
            if (uuid == 0 && action == ModerationAction.Kick) return Results.NotFound(new { error = "no player of that name" });
            // A ban also ends the banned player's current session.
            if (uuid != 0) online = await grains.GetGrain<IPlayerGrain>(uuid).Kick(reason);
        }
        // A false from Apply becomes 404. The online flag comes only from the kick call, so mute,
        // unmute and unban report false.
        bool changed = await grains.GetGrain<IModerationGrain>(0).Apply(action, name, reason, by);
        if (!changed) return Results.NotFound(new { error = "nothing to undo for that name" });
        return Results.Json(new { ok = true, online });
    }
}
