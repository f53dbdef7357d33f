using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Services;

/// <summary>Switches the main-menu panels by type and wires button clicks.</summary>
public sealed class GUIManager : Component
{
    public static GUIManager? m_Instance;
    private static Engine? s_engine;

    public List<ElementPanel> m_PanelPool = new();

    /// <summary>The instance, or null when no scene placed one.</summary>
    public static GUIManager? Instance => PersistentManager.Live(m_Instance, s_engine);

    protected override void Awake()
    {
        // each menu load brings its own panels: the newest manager takes over and the old one goes
        if (Instance is { } previous && previous != this) Destroy(previous.gameObject);
        m_Instance = this;
        s_engine = Engine.Current;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy() => PersistentManager.Release(this, ref m_Instance, ref s_engine);

    /// <summary>Shows exactly the panels of <paramref name="type"/>; a type no panel has hides them all.</summary>
    public void ShowPanel(PanelType type)
    {
        for (int i = 0; i < m_PanelPool.Count; i++)
        {
            var panel = m_PanelPool[i];
            if (panel != null && panel.IsAlive) panel.gameObject.SetActive(panel.panelType == type);
        }
    }

    /// <summary>Adds <paramref name="callback"/> to the button's clicks. <paramref name="isFlip"/> is accepted and unused.</summary>
    public void AddClickEvent(Button? button, Action? callback, bool isFlip = false)
    {
        if (button == null) return;
        button.onClick.AddListener(() => callback?.Invoke());
    }
}
