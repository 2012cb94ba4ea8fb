/*
 * Answers the server's HTTP requests. MapEndpoints puts one middleware ahead of the routes: it
 * counts the request by path, then delays it or answers through WriteFault when the configuration
 * holds a fault for that path, and otherwise passes it on. The handlers read _state on each
 * request, so a swapped configuration takes effect without mapping again. LoadAd and ReportShown
 * look up ads in that state; the first advances _rotation, the second appends to _shown.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Khiaban.WebServer;

public sealed partial class GameWebServer
{
    private void MapEndpoints(WebApplication app)
    {
        // faults and the request count come first, so they cover every path, known or not
        app.Use(async (context, next) =>
        {
            var path = context.Request.Path.Value ?? "/";
            _requests.AddOrUpdate(path, 1, static (_, n) => n + 1);
            if (_state.faults.TryGetValue(path, out var fault))
            {
                // A client that leaves during the wait cancels it, and the request then ends
                // without an answer.
                if (fault.delaySeconds > 0)
                {
                    try { await Task.Delay(TimeSpan.FromSeconds(fault.delaySeconds), context.RequestAborted); }
                    catch (OperationCanceledException) { return; }
                }
                // A null body with status 200 falls through to the real handler, so such a fault
                // only delays. An empty body is not null: it sends the status with nothing after
                // it.
                if (fault.body is not null || fault.status != 200)
                {
                    await WriteFault(context, fault);
                    return;
                }
            }
            await next(context);
        });

        app.MapGet("/killswitch.php", () => Results.Text(_state.killSwitchText, "text/plain; charset=utf-8"));
        app.MapGet("/datetime.php", () => Results.Json(
            new DateTimeAnswer { datetime = _state.Now().ToString(DateTimeText.Format, CultureInfo.InvariantCulture) },
            ServerJson.Default.DateTimeAnswer));
        app.MapGet("/ads/{appId}/{placementId}", (string appId, string placementId) => LoadAd(appId, placementId));
        app.MapPost("/ads/{appId}/{placementId}/shown", (string appId, string placementId, HttpRequest request) =>
            ReportShown(appId, placementId, request));
    }

    private static async Task WriteFault(HttpContext context, ServerFault fault)
    {
        context.Response.StatusCode = fault.status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        if (fault.body is not { Length: > 0 } body) return;
        var bytes = Encoding.UTF8.GetBytes(body);
        // sent in chunks, without a length up front, as a streaming server would
        try
        {
            // The text is encoded once and the same bytes are written each time: "ab" with repeat
            // 3 arrives as "ababab".
            for (int i = 0; i < fault.repeat; i++) await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException) { } // the client gave up
    }

    private IResult LoadAd(string appId, string placementId)
    {
        if (!Ids.IsGuid(appId) || !Ids.IsGuid(placementId))
            return Results.Text("application and placement ids are 36-character GUID texts", statusCode: 400);
        // Read once, so both lookups below see the same configuration even if Configure swaps it
        // in between.
        var state = _state;
        if (!state.HasApplication(appId)) return Results.Text("unknown application", statusCode: 404);
        var ads = state.AdsOf(appId, placementId);
        if (ads is null) return Results.Text("unknown placement", statusCode: 404);
        if (ads.Length == 0) return Results.Text("no ad for this placement", statusCode: 404);
        // The first request stores 0 and later ones add 1, so three ads go out as 0, 1, 2, 0. The
        // count outlives a swapped configuration, and the remainder fits it to the new list. After
        // int.MaxValue it wraps to a negative number, which as uint reads 2147483648, so the index
        // stays valid.
        int turn = _rotation.AddOrUpdate(appId + "/" + placementId, 0, static (_, n) => n + 1);
        var ad = ads[(int)((uint)turn % (uint)ads.Length)];
        return Results.Json(new AdAnswer
        {
            adId = ad.id,
            placementId = placementId,
            title = ad.title,
            seconds = ad.seconds,
            picture = ad.picture,
            card = ad.card,
        }, ServerJson.Default.AdAnswer);
    }

    private async Task<IResult> ReportShown(string appId, string placementId, HttpRequest request)
    {
        if (!Ids.IsGuid(appId) || !Ids.IsGuid(placementId))
            return Results.Text("application and placement ids are 36-character GUID texts", statusCode: 400);
        AdShownReport? report;
        try
        {
            // A body over MaxRequestBodyBytes surfaces here as BadHttpRequestException, whose own
            // status (413) is passed on. A body of JSON null gives a null report, refused below.
            report = await JsonSerializer.DeserializeAsync(request.Body, ServerJson.Default.AdShownReport, request.HttpContext.RequestAborted);
        }
        catch (JsonException) { return Results.Text("the report is not JSON in its form", statusCode: 400); }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException e) { return Results.Text(e.Message, statusCode: e.StatusCode); }
        if (report is null || !Ids.IsGuid(report.adId) || !double.IsFinite(report.watchedSeconds) || report.watchedSeconds < 0)
            return Results.Text("a report names an ad id (a GUID text) and the seconds watched (0 or more)", statusCode: 400);
        var ads = _state.AdsOf(appId, placementId);
        // Checked against the configuration of this moment, so an ad swapped out since it was
        // loaded gives 404. Case is ignored because GUID texts may be written in either.
        if (ads is null || !ads.Any(a => string.Equals(a.id, report.adId, StringComparison.OrdinalIgnoreCase)))
            return Results.Text("no such ad in this placement", statusCode: 404);
        _shown.Enqueue(new ShownAd(appId, placementId, report.adId, report.watchedSeconds, report.completed));
        return Results.NoContent();
    }
}
