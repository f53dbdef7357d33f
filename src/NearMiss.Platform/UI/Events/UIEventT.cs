/*
 * Calls its listeners in order from a copy of the list, so they can add or remove listeners during
 * the call. The outermost Invoke reuses one buffer; nested ones allocate their own.
 */
using NearMiss.Platform.Core;
namespace NearMiss.Platform.UI.Events;

/// <summary>An ordered list of actions taking a value (a slider's or text field's change notice). See <see cref="UIEvent"/>.</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new(2);
    private Action<T>[] _snapshot = new Action<T>[2];
    /// <summary>
    /// Number of Invoke calls now running on this event.
    /// </summary>
    private int _depth;

    public int listenerCount => _listeners.Count;
    public void AddListener(Action<T> action) { ArgumentNullException.ThrowIfNull(action); _listeners.Add(action); }
    public void RemoveListener(Action<T> action) => _listeners.Remove(action);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        int n = _listeners.Count;
        if (n == 0) return;
        // A nested call must not use _snapshot, which the outer call is still reading.
        Action<T>[] run = _depth == 0 ? _snapshot : new Action<T>[n];
        // Grows by at least doubling: 3 listeners with a buffer of 2 give 4 slots.
        if (run.Length < n) { run = new Action<T>[Math.Max(n, run.Length * 2)]; if (_depth == 0) _snapshot = run; }
        _listeners.CopyTo(run);
        _depth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var a = run[i];
                // Other exceptions are reported and the loop goes on, but a ComponentException
                // ends the call.
                try { a(value); }
                catch (ComponentException) { throw; }
                catch (Exception e) { UISystem.ReportListener(e); }
            }
        }
        finally { _depth--; Array.Clear(run, 0, n); }
    }
}
