/*
 * Turns each log call into one JSON object and hands it to the provider as a single line. The
 * fixed fields come first, then the named values of the log state, then the exception. The
 * provider supplies the clock, the scopes and the locked output, so loggers of different
 * categories share one writer.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace NearMiss.Cloud.Hosting;

internal sealed class JsonLineLogger : ILogger
{
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = false };
    private readonly JsonLineLoggerProvider _provider;
    private readonly string _category;

    public JsonLineLogger(JsonLineLoggerProvider provider, string category)
    {
        _provider = provider;
        _category = category;
    }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => _provider.Scopes?.Push(state);

    public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!IsEnabled(logLevel)) return;
        ArgumentNullException.ThrowIfNull(formatter);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            // The trailing Z is literal text and is true only because the provider's Now is in
            // UTC.
            json.WriteString("time", _provider.Now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("level", logLevel.ToString());
            json.WriteString("category", _category);
            if (!string.IsNullOrEmpty(eventId.Name)) json.WriteString("event", eventId.Name);
            json.WriteString("message", LogRedactor.Redact(formatter(state, exception)));
            if (state is IReadOnlyList<KeyValuePair<string, object?>> fields)
            {
                foreach (var (key, value) in fields)
                {
                    // The message template and names already used by the fixed fields are skipped,
                    // so a state value cannot repeat them. The comparison is case-sensitive:
                    // "Path" passes, and so would "Level".
                    if (key == "{OriginalFormat}" || key is "time" or "level" or "category" or "event" or "message") continue;
                    WriteValue(json, key, value);
                }
            }
            if (exception is not null) json.WriteString("exception", LogRedactor.Redact(exception.ToString()));
            json.WriteEndObject();
        }
        _provider.WriteLine(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
    }

    private static void WriteValue(Utf8JsonWriter json, string key, object? value)
    {
        switch (value)
        {
            case null: json.WriteNull(key); break;
            case bool b: json.WriteBoolean(key, b); break;
            case int i: json.WriteNumber(key, i); break;
            case long l: json.WriteNumber(key, l); break;
            // JSON has no NaN or infinity, so those fall through to the default case and become
            // text; finite values keep three decimals, 1.23456 giving 1.235.
            case double d when double.IsFinite(d): json.WriteNumber(key, Math.Round(d, 3)); break;
            default:
                json.WriteString(key, LogRedactor.Redact(Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""));
                break;
        }
    }
}
