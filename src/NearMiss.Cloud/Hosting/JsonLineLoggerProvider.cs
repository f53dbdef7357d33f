namespace NearMiss.Cloud.Hosting;

/// <summary>Structured logs: one JSON object per line on a text writer (standard output by default), redacted.</summary>
[ProviderAlias("JsonLines")]
public sealed class JsonLineLoggerProvider : ILoggerProvider, ISupportExternalScope
{
    private readonly TextWriter _writer;
    private readonly TimeProvider _time;
    private readonly Lock _gate = new();
    private IExternalScopeProvider? _scopes;

    public JsonLineLoggerProvider(TextWriter writer, TimeProvider time)
    {
        _writer = writer;
        _time = time;
    }

    public ILogger CreateLogger(string categoryName) => new JsonLineLogger(this, categoryName);

    public void SetScopeProvider(IExternalScopeProvider scopeProvider) => _scopes = scopeProvider;

    internal IExternalScopeProvider? Scopes => _scopes;

    internal DateTimeOffset Now => _time.GetUtcNow();

    internal void WriteLine(string line)
    {
        lock (_gate)
        {
            try
            {
                _writer.WriteLine(line);
                _writer.Flush();
            }
            catch (IOException)
            {
                // a closed output must not take the service down
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    public void Dispose() { }
}
