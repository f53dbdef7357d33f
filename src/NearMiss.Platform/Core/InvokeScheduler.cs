namespace NearMiss.Platform.Core;

/// <summary>Delayed and repeating invokes on scaled time. They keep their schedule while their object is inactive and end with their component.</summary>
internal sealed class InvokeScheduler
{
    private struct Entry
    {
        public Component Owner;
        public Action Action;
        public float Remaining;
        public float Rate;
        public bool Dead;
    }

    private readonly Engine _engine;
    // room for a scene's repeating invokes (two per traffic car), so a pooled car first starting mid-run does not grow it
    private Entry[] _items = new Entry[128];
    private int _count;

    public InvokeScheduler(Engine engine) => _engine = engine;

    public void Add(Component owner, Action action, float delay, float rate)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = new Entry { Owner = owner, Action = action, Remaining = MathF.Max(0f, delay), Rate = rate };
    }

    public void Cancel(Component owner, Action? action)
    {
        for (int i = 0; i < _count; i++)
            if (_items[i].Owner == owner && (action == null || _items[i].Action == action || _items[i].Action.Equals(action))) _items[i].Dead = true;
    }

    public bool IsInvoking(Component owner)
    {
        for (int i = 0; i < _count; i++) if (_items[i].Owner == owner && !_items[i].Dead) return true;
        return false;
    }

    public void Tick(float dt)
    {
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            ref var e = ref _items[i];
            if (e.Dead) continue;
            if (!e.Owner.IsAlive) { e.Dead = true; continue; }
            e.Remaining -= dt;
            // a repeating invoke can fire several times in a long frame
            int guard = 0;
            while (!e.Dead && e.Remaining <= 0f && guard++ < 8)
            {
                var a = e.Action;
                if (e.Rate > 0f) e.Remaining += e.Rate; else e.Dead = true;
                try { a(); } catch (Exception ex) { _engine.Report(e.Owner, ex); }
                // the array may have grown during the call
                e = ref _items[i];
            }
            if (e.Remaining <= 0f && e.Rate > 0f) e.Remaining = e.Rate;
        }
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            if (_items[i].Dead) continue;
            _items[w++] = _items[i];
        }
        for (int i = w; i < _count; i++) _items[i] = default;
        _count = w;
    }
}
