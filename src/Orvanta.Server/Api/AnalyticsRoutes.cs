/*
 * Takes a batch of analytics events from a signed-in account and stores them as rows. Map
 * authenticates, reads the body, has Row check and convert each event, and only then writes the
 * whole list in one call. One bad event therefore refuses its batch before anything is stored. The
 * clock is read once, so all events of a batch are judged against the same moment.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Orvanta.Server.Storage;
using Orvanta.Services.Analytics;

namespace Orvanta.Server.Api;

/// <summary>The route the game's analytics queue sends its batches to.</summary>
public static class AnalyticsRoutes
{
    public const int MaxEventsPerBatch = 500;
    // events kept offline may come late; a time far off is the sender's clock, and the day of arrival is kept
    private static readonly long MaxAgeMs = (long)TimeSpan.FromDays(60).TotalMilliseconds;

    public static void Map(IEndpointRouteBuilder app, GameServer s)
    {
        app.MapPost(AnalyticsContract.Route, async (HttpContext h) =>
        {
            var me = await Routes.Auth(s, h);
            var body = await Json.ReadObject(h);
            if (!body.TryGetPropertyValue("events", out var node) || node is not JsonArray list)
                throw ApiError.BadArgument("Field 'events' must be an array.");
            if (list.Count > MaxEventsPerBatch)
                throw ApiError.BadArgument($"At most {MaxEventsPerBatch} events per batch.");
            long now = s.NowMs;
            var rows = new List<AnalyticsRow>(list.Count);
            foreach (var item in list) rows.Add(Row(me.Id, item, now));
            var store = await s.AnalyticsAsync();
            int kept = await store.AddAsync(rows, now);
            // The store returns how many rows it kept; the rest are reported as repeated. With 10
            // rows sent and 7 kept, the answer is 7 and 3.
            await Json.Write(h, new JsonObject { ["kept"] = kept, ["repeated"] = rows.Count - kept });
        });
    }

    private static AnalyticsRow Row(string accountId, JsonNode? item, long now)
    {
        if (item is not JsonObject o) throw ApiError.BadArgument("Each event must be an object.");
        var id = Json.String(o, "id", 64);
        var kind = Json.String(o, "kind", 16);
        if (!AnalyticsContract.Kinds.Contains(kind)) throw ApiError.BadArgument($"Unknown event kind \"{kind}\".");
        var name = Json.String(o, "name", 200);
        if (name.Any(char.IsControl)) throw ApiError.BadArgument("An event name is printable text.");
        var status = Json.OptString(o, "status", 16);
        if (kind == "progression" && status is not ("start" or "complete"))
            throw ApiError.BadArgument("A progression event's status is \"start\" or \"complete\".");
        double? value = null;
        if (o.TryGetPropertyValue("value", out var v) && v != null)
        {
            // The finite check also refuses numbers too large for a double, such as 1e999. A JSON
            // null counts as no value.
            if (v is not JsonValue jv || jv.GetValueKind() != JsonValueKind.Number || !jv.TryGetValue<double>(out var d) || !double.IsFinite(d))
                throw ApiError.BadArgument("Field 'value' must be a number.");
            value = d;
        }
        long at = Json.OptLong(o, "at") ?? now;
        // A time 61 days old or one millisecond ahead becomes now; one exactly 60 days old stays.
        // This must come before the day is worked out, since the day is the UTC date of the
        // corrected time.
        if (at > now || at < now - MaxAgeMs) at = now;
        var day = DateTimeOffset.FromUnixTimeMilliseconds(at).UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        // A status sent with another kind is dropped, though its type and length were still
        // checked.
        return new AnalyticsRow(accountId, id, day, at, kind, name, kind == "progression" ? status : null, value);
    }
}
