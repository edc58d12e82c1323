/*
 * Maps the admin HTTP calls that list and change parameters and promoted apps. One filter on the
 * route group wraps the handlers: it checks the key, runs the handler, and after a POST refreshes
 * the snapshot cache before the answer goes out. A handler that takes a body reads it through
 * BodyAsync, picks its fields with Text, refuses unusable input with a 400 before it touches the
 * store, and answers 404 when an unset, remove or top call on the store returns false. Refusals
 * share one JSON shape, an object with an error text, which AdminCommands reads back.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.Features;
using TallyTrail.Server.Storage;

namespace TallyTrail.Server.Admin;

/// <summary>
/// The admin calls under /admin/, which the admin commands use: every request carries the admin key, every
/// write is checked by <see cref="AdminRules"/> and committed before it is answered, so an acknowledged change is
/// in the database; this instance serves it at once and every other within <see cref="SnapshotCache.maxAge"/>.
/// </summary>
public static class AdminApi
{
    /// <summary>The largest body of a call that adds an app (its picture in Base64), in bytes.</summary>
    public const long maxAppBodyBytes = 4L * 1024 * 1024;

    /// <summary>The largest body of any other call, in bytes.</summary>
    public const long maxBodyBytes = 64 * 1024;

    /// <summary>Adds the admin calls to the service.</summary>
    public static void Map(WebApplication app, ServerOptions options, ServerStore store, SnapshotCache cache, string adminKey)
    {
        // Calls mapped on this group pass through the filter below; one mapped on app itself would
        // skip both the key check and the refresh.
        RouteGroupBuilder admin = app.MapGroup("/admin");
        admin.AddEndpointFilter(async (context, next) =>
        {
            // The key is compared before next runs, so for a refused caller no handler reads the
            // body or touches the store. A header sent twice counts as none, because Single gives
            // null unless there is exactly one value.
            if (!AdminKey.Matches(adminKey, Single(context.HttpContext.Request.Headers[AdminKey.header])))
                return Refuse(StatusCodes.Status401Unauthorized, "the admin key is missing or wrong");
            object? result = await next(context);
            // This instance serves its own change at once; the others within their refresh.
            if (context.HttpContext.Request.Method == HttpMethods.Post)
            {
                // The handler has finished by now, so a database error or timeout in the refresh
                // is dropped: passing it on would report a failure for a change already committed.
                // Other exceptions still surface. Only the method is tested, so the refresh also
                // follows a POST that was refused.
                try
                {
                    await cache.RefreshAsync();
                }
                catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException)
                {
                }
            }
            return result;
        });

        admin.MapGet("/params", async (HttpContext http) =>
        {
            // With no app, or with two as in ?app=a&app=b, Single gives null and the default is
            // listed.
            string app = Single(http.Request.Query["app"]) ?? ServerOptions.defaultParamApp;
            if (AdminRules.CheckParamApp(app) is { } bad) return Refuse(StatusCodes.Status400BadRequest, bad);
            var list = new JsonArray();
            foreach (ParamEntry p in await store.ListParamsAsync(app, http.RequestAborted))
                list.Add(new JsonObject { ["key"] = p.key, ["value"] = p.value });
            return Results.Json(new JsonObject { ["app"] = app, ["params"] = list });
        });

        admin.MapPost("/params/set", async (HttpContext http) =>
        {
            if (await BodyAsync(http, maxBodyBytes) is not { } body) return BadBody();
            string app = Text(body, "app") ?? ServerOptions.defaultParamApp;
            string? key = Text(body, "key"), value = Text(body, "value");
            // Text gives null for anything but a JSON string, so a value of 5 is refused here
            // while "5" goes on to the rules. An empty string is not null and is left to them as
            // well.
            if (key == null || value == null) return Refuse(StatusCodes.Status400BadRequest, "give a key and a value");
            // The second check runs only when the app name passed, so the caller gets one reason,
            // the first found.
            if ((AdminRules.CheckParamApp(app) ?? AdminRules.CheckParam(key, value)) is { } bad) return Refuse(StatusCodes.Status400BadRequest, bad);
            await store.SetParamAsync(app, key, value, http.RequestAborted);
            return Results.Json(new JsonObject { ["app"] = app, ["key"] = key, ["value"] = value });
        });

        admin.MapPost("/params/unset", async (HttpContext http) =>
        {
            if (await BodyAsync(http, maxBodyBytes) is not { } body) return BadBody();
            string app = Text(body, "app") ?? ServerOptions.defaultParamApp;
            string? key = Text(body, "key");
            if (key == null) return Refuse(StatusCodes.Status400BadRequest, "give a key");
            if (!await store.UnsetParamAsync(app, key, http.RequestAborted)) return Refuse(StatusCodes.Status404NotFound, key + " is not set for " + app);
            return Results.Json(new JsonObject { ["app"] = app, ["key"] = key });
        });

        admin.MapGet("/apps", async (HttpContext http) =>
        {
            var list = new JsonArray();
            foreach (PromotedApp a in await store.ListAppsAsync(http.RequestAborted))
            {
                list.Add(new JsonObject
                {
                    ["storeId"] = a.storeId,
                    ["packageName"] = a.packageName,
                    ["picture"] = a.pictureUrl ?? a.pictureFile,
                    ["isTop"] = a.isTop,
                });
            }
            return Results.Json(new JsonObject { ["apps"] = list });
        });

        admin.MapPost("/apps/add", async (HttpContext http) =>
        {
            // Base64 turns 3 bytes into 4 characters, so this call needs the larger limit: a body
            // of 4,194,304 bytes has room for a picture of just under 3,145,728.
            if (await BodyAsync(http, maxAppBodyBytes) is not { } body) return BadBody();
            string? storeId = Text(body, "storeId"), packageName = Text(body, "packageName");
            string? pictureUrl = Text(body, "pictureUrl"), pictureBase64 = Text(body, "picture");
            // The two null tests are equal when both pictures are given or neither is, and both
            // cases are refused. From here on exactly one of them is set.
            if (storeId == null || packageName == null || (pictureUrl == null) == (pictureBase64 == null))
                return Refuse(StatusCodes.Status400BadRequest, "give a store id, a package name and either a picture or a picture address");
            if (AdminRules.CheckApp(storeId, packageName) is { } bad) return Refuse(StatusCodes.Status400BadRequest, bad);
            StoredPicture? picture = null;
            if (pictureUrl != null)
            {
                if (AdminRules.CheckPictureUrl(pictureUrl) is { } badUrl) return Refuse(StatusCodes.Status400BadRequest, badUrl);
            }
            else
            {
                byte[] bytes;
                try
                {
                    bytes = Convert.FromBase64String(pictureBase64!);
                }
                catch (FormatException)
                {
                    return Refuse(StatusCodes.Status400BadRequest, "the picture is not Base64");
                }
                // The check gets the decoded bytes, so maxPictureBytes is held against the picture
                // itself and not its Base64 text.
                picture = AdminRules.CheckPicture(bytes, options.maxPictureBytes, out string why);
                if (picture == null) return Refuse(StatusCodes.Status400BadRequest, why);
            }
            // For an address, picture is still null and so is its hash; otherwise pictureUrl is
            // null and picture is set, which is why the answer below can use picture without a
            // test.
            await store.AddAppAsync(new PromotedApp(storeId, packageName, picture?.sha256, pictureUrl, false), picture, http.RequestAborted);
            return Results.Json(new JsonObject { ["packageName"] = packageName, ["picture"] = pictureUrl ?? picture!.fileName });
        });

        admin.MapPost("/apps/remove", async (HttpContext http) =>
        {
            if (await BodyAsync(http, maxBodyBytes) is not { } body) return BadBody();
            string? packageName = Text(body, "packageName");
            if (packageName == null) return Refuse(StatusCodes.Status400BadRequest, "give a package name");
            if (!await store.RemoveAppAsync(packageName, http.RequestAborted)) return Refuse(StatusCodes.Status404NotFound, packageName + " is not promoted");
            return Results.Json(new JsonObject { ["packageName"] = packageName });
        });

        admin.MapPost("/apps/top", async (HttpContext http) =>
        {
            if (await BodyAsync(http, maxBodyBytes) is not { } body) return BadBody();
            string? packageName = Text(body, "packageName");
            // The name is not tested for null: the --none form of the command sends a JSON null,
            // and that must reach the store as null.
            if (!await store.SetTopAsync(packageName, http.RequestAborted)) return Refuse(StatusCodes.Status404NotFound, packageName + " is not promoted");
            return Results.Json(new JsonObject { ["top"] = packageName });
        });
    }

    private static IResult Refuse(int status, string message) => Results.Json(new JsonObject { ["error"] = message }, statusCode: status);

    /// <summary>
    /// Covers each case in which BodyAsync gives null, so the caller is not told which one it was.
    /// </summary>
    private static IResult BadBody() => Refuse(StatusCodes.Status400BadRequest, "the body must be one JSON object, within the size limit");

    // The body as a JSON object, read within a limit set here, before the first byte is read.
    private static async Task<JsonObject?> BodyAsync(HttpContext http, long limit)
    {
        // The server's limit can be changed only until reading starts, so this must come before
        // the copy. Where the feature is missing or read-only the step is passed over, and the
        // length test below still applies.
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = limit;
        try
        {
            using var buffer = new MemoryStream();
            await http.Request.Body.CopyToAsync(buffer, http.RequestAborted);
            if (buffer.Length > limit) return null;
            // An array or the literal null parses but is no object, so the cast gives null. An
            // empty body or nesting deeper than 8 throws JsonException and ends the same way.
            return JsonNode.Parse(buffer.ToArray(), documentOptions: new JsonDocumentOptions { MaxDepth = 8 }) as JsonObject;
        }
        catch (Exception e) when (e is JsonException or BadHttpRequestException)
        {
            return null;
        }
    }

    /// <summary>
    /// A missing name, a JSON null, a number and a nested object all come back as null, so callers
    /// need only one test.
    /// </summary>
    private static string? Text(JsonObject body, string name) =>
        body[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    private static string? Single(Microsoft.Extensions.Primitives.StringValues values) => values.Count == 1 ? values[0] : null;
}
