using NearMiss.Platform.Core;
namespace NearMiss.Platform.UI.Events;

/// <summary>
/// An ordered list of actions (a button's click list). Listeners run in the order added; the list may be changed by a
/// listener while it runs (the change applies to the next invoke). A throwing listener is logged and the rest still run.
/// </summary>
public class UIEvent
{
    private readonly List<Action> _listeners = new(2);
    private Action[] _snapshot = new Action[2];
    private int _depth;

    public int listenerCount => _listeners.Count;
    public void AddListener(Action action) { ArgumentNullException.ThrowIfNull(action); _listeners.Add(action); }
    public void RemoveListener(Action action) => _listeners.Remove(action);
    public void RemoveAllListeners() => _listeners.Clear();
    /// <summary>Whether this very action is in the list.</summary>
    public bool HasListener(Action action) => _listeners.Contains(action);

    public void Invoke()
    {
        int n = _listeners.Count;
        if (n == 0) return;
        Action[] run = _depth == 0 ? _snapshot : new Action[n];
        if (run.Length < n) { run = new Action[Math.Max(n, run.Length * 2)]; if (_depth == 0) _snapshot = run; }
        _listeners.CopyTo(run);
        _depth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var a = run[i];
                try { a(); }
                catch (ComponentException) { throw; }
                catch (Exception e) { UISystem.ReportListener(e); }
            }
        }
        finally { _depth--; Array.Clear(run, 0, n); }
    }
}
