/*
 * Takes in batches of analytics events over HTTP and reports how many are stored. IngestAsync
 * settles who is calling, reads the body, has TryReadBatch turn it into events and only then calls
 * the store; a failed step answers the request and returns. TryReadBatch goes through the list
 * with TryReadEvent, which checks both names with TryName. The reason for a refusal travels back
 * in out parameters and becomes the text of the 400 answer.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using NearMiss.Cloud.Hosting;
using NearMiss.Cloud.Identity;
using NearMiss.Cloud.Storage;
using NearMiss.Cloud.Tree;

namespace NearMiss.Cloud.Analytics;

/// <summary>
/// Analytics ingest: POST /analytics/events takes {"events":[{"name","parameter":{"name","value"},"time"}…]},
/// signed in or anonymous, and stores the whole batch or, when any event is malformed, none of it.
/// GET /analytics/summary counts the stored events per name.
/// </summary>
public sealed class AnalyticsEndpoints
{
    public const int MaxEventsPerBatch = 1000;
    public const int MaxNameLength = 100;
    public const int MaxTextValueLength = 1000;

    private readonly ICloudStore _store;
    private readonly TokenSigner _signer;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;

    public AnalyticsEndpoints(ICloudStore store, TokenSigner signer, TimeProvider time, ILogger<AnalyticsEndpoints> logger)
    {
        _store = store;
        _signer = signer;
        _time = time;
        _logger = logger;
    }

    public async Task IngestAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        string? user = null;
        // No token at all means an anonymous batch, and user stays null. The check comes before
        // the body is read, so a refused caller costs no parsing.
        if (AccessToken.IsPresent(context.Request))
        {
            // A token that does not hold is refused rather than quietly counted as anonymous.
            user = _signer.Validate(AccessToken.From(context.Request));
            if (user is null)
            {
                await Answers.DeniedAsync(context).ConfigureAwait(false);
                return;
            }
            RequestUser.Set(context, user);
        }
        var body = await RequestBody.ReadJsonAsync(context.Request, context.RequestAborted).ConfigureAwait(false);
        if (!body.Ok)
        {
            await Answers.ErrorAsync(context, body.Status, body.Error!).ConfigureAwait(false);
            return;
        }
        // Taken once, so all events of a batch share one receipt time, which also stands in for a
        // missing "time".
        var received = _time.GetUtcNow();
        if (!TryReadBatch(body.Value, user, received, out var events, out var error))
        {
            await Answers.ErrorAsync(context, StatusCodes.Status400BadRequest, error!).ConfigureAwait(false);
            return;
        }
        // The list goes to the store in one call, after the last event has passed its checks.
        await _store.AddEventsAsync(events, context.RequestAborted).ConfigureAwait(false);
        LogMessages.EventsStored(_logger, events.Count, user ?? "anonymous");
        await Answers.JsonAsync(context, StatusCodes.Status200OK, "{\"stored\":" + events.Count.ToString(CultureInfo.InvariantCulture) + "}").ConfigureAwait(false);
    }

    public async Task SummaryAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var counts = await _store.CountEventsAsync(context.RequestAborted).ConfigureAwait(false);
        long total = 0;
        var answer = Answers.Compose(json =>
        {
            json.WriteStartObject();
            json.WriteStartObject("events");
            foreach (var count in counts)
            {
                json.WriteNumber(count.Name, count.Count);
                total += count.Count;
            }
            json.WriteEndObject();
            // Comes after the loop, because total is summed while the names are written.
            json.WriteNumber("total", total);
            json.WriteEndObject();
        });
        await Answers.JsonAsync(context, StatusCodes.Status200OK, answer).ConfigureAwait(false);
    }

    /// <summary>Reads a batch; false with the reason when it or any of its events is malformed.</summary>
    public static bool TryReadBatch(JsonNode? body, string? user, DateTimeOffset received, out List<AnalyticsEvent> events, out string? error)
    {
        events = [];
        error = null;
        if (body is not JsonObject obj || !obj.TryGetPropertyValue("events", out var list) || list is not JsonArray array)
        {
            error = "Send {\"events\":[…]}";
            return false;
        }
        if (array.Count == 0 || array.Count > MaxEventsPerBatch)
        {
            error = $"A batch holds 1 to {MaxEventsPerBatch} events";
            return false;
        }
        for (var i = 0; i < array.Count; i++)
        {
            // The index counts from zero: with a bad second event the error begins "Event 1:".
            // Clearing the list keeps the events already read from a caller that overlooks the
            // false result.
            if (!TryReadEvent(array[i], user, received, out var e, out var why))
            {
                error = $"Event {i}: {why}";
                events.Clear();
                return false;
            }
            events.Add(e!);
        }
        return true;
    }

    private static bool TryReadEvent(JsonNode? node, string? user, DateTimeOffset received, out AnalyticsEvent? e, out string? why)
    {
        e = null;
        why = null;
        // A missing property gives null, which TryName refuses, so absent and malformed names end
        // in the same message.
        if (node is not JsonObject obj || !TryName(obj["name"], out var name))
        {
            why = $"an event is an object with a \"name\" of 1 to {MaxNameLength} characters";
            return false;
        }
        if (obj["parameter"] is not JsonObject parameter || !TryName(parameter["name"], out var parameterName))
        {
            why = "\"parameter\" is an object with a \"name\" and a \"value\"";
            return false;
        }
        string? text = null;
        long? number = null;
        // A missing value and a JSON null both arrive as null and fall to the default, as do true,
        // false, arrays and objects. After the switch exactly one of text and number is set.
        switch (parameter["value"])
        {
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                text = v.GetValue<string>();
                if (text.Length > MaxTextValueLength)
                {
                    why = $"a text value holds at most {MaxTextValueLength} characters";
                    return false;
                }
                break;
            // Reading as long also fails for 1.5 and for 9223372036854775808, one past the largest
            // long; both then fall to the default.
            case JsonValue v when v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<long>(out var whole):
                number = whole;
                break;
            default:
                why = "the parameter's value is a text or a whole number";
                return false;
        }
        var time = received;
        // Absent or null leaves the receipt time in place. AssumeUniversal takes a time without an
        // offset as UTC, so 12:00 does not depend on the server's time zone.
        if (obj["time"] is { } timeNode)
        {
            if (timeNode is not JsonValue tv || tv.GetValueKind() != JsonValueKind.String
                || !DateTimeOffset.TryParse(tv.GetValue<string>(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out time))
            {
                why = "\"time\" is an ISO 8601 date and time";
                return false;
            }
        }
        e = new AnalyticsEvent(user, name, parameterName, text, number, time, received);
        return true;
    }

    /// <summary>
    /// Length counts UTF-16 units, so most emoji count as two. Control characters such as tab and
    /// line feed are refused. The kind is tested before GetValue, which throws when the value is
    /// not a string. After false, name may still hold the refused text and must not be used.
    /// </summary>
    private static bool TryName(JsonNode? node, out string name)
    {
        name = "";
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.String) return false;
        name = v.GetValue<string>();
        if (name.Length == 0 || name.Length > MaxNameLength) return false;
        foreach (var c in name) if (char.IsControl(c)) return false;
        return true;
    }
}
