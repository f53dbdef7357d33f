using NearMiss.Platform.Core;
using NearMiss.Platform.UI.Layout;
namespace NearMiss.Platform.UI;

/// <summary>Base of the UI components: gives them their <see cref="RectTransform"/>, adding one when missing.</summary>
public abstract class UIBehaviour : Component
{
    private RectTransform? _rect;

    public RectTransform rectTransform
    {
        get
        {
            if (_rect != null && _rect.IsAlive) return _rect;
            _rect = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            return _rect;
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActive() => isActiveAndEnabled;

    /// <summary>The nearest enabled canvas at or above this object.</summary>
    public Canvas? canvas
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null && c.enabled) return c;
            }
            return null;
        }
    }
}
