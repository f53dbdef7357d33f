using System.Globalization;
using NearMiss.Game.Content.Art;
using NearMiss.Game.Services;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Progression.Garage;

/// <summary>
/// One button of the campaign level list: its number, reward and state — passed (marked), the next level to play
/// (highlighted) or locked. A click on an open level goes on to the car panel and records the level; a click on a
/// locked one says which level to pass first.
/// </summary>
public sealed class UILevel : Component
{
    public int level;
    public LevelState m_State;
    public Text? m_Level;
    public Text? m_Reward;
    /// <summary>The highlight of the level to play next.</summary>
    public GameObject? m_Select;
    public Button? m_Btn;
    /// <summary>Normal colour of the button image.</summary>
    public Color m_default = UISkin.Secondary;
    /// <summary>The passed mark.</summary>
    public GameObject? m_Notify;
    /// <summary>The state line under the reward (PASSED, PLAY, LOCKED).</summary>
    public Text? m_StateText;

    /// <summary>A locked level's cell: darker than an open one.</summary>
    public static readonly Color LockedColor = new(0.12f, 0.13f, 0.16f, 1f);

    public void Setup(int level, LevelState state, Action? callback)
    {
        m_Notify?.SetActive(false);
        this.level = level;
        if (m_Btn != null)
        {
            m_Btn.onClick.RemoveAllListeners();
            m_Btn.GetComponent<Run.ButtonSound>()?.Bind();
        }
        if (m_Level != null) m_Level.text = (level + 1).ToString(CultureInfo.InvariantCulture);
        if (m_Reward != null) m_Reward.text = "+$" + MainMenuHandler.Money(DataManager.Instance.GetRewardByLevel(level));
        m_State = state;
        var gui = GUIManager.Instance;
        if (state != LevelState.Lock)
        {
            if (gui != null)
            {
                gui.AddClickEvent(m_Btn, callback);
                gui.AddClickEvent(m_Btn, OnCLick);
            }
            else if (m_Btn != null)
            {
                if (callback != null) m_Btn.onClick.AddListener(callback);
                m_Btn.onClick.AddListener(OnCLick);
            }
        }
        // a locked level still takes the click, to say why it cannot be played
        else m_Btn?.onClick.AddListener(ExplainLock);

        var image = m_Btn?.targetGraphic;
        switch (state)
        {
            case LevelState.Lock:
                m_Select?.SetActive(false);
                if (image != null) image.color = LockedColor;
                SetStateText("LOCKED", UISkin.TextDim);
                break;
            case LevelState.Unlocked:
                m_Select?.SetActive(false);
                if (image != null) image.color = m_default;
                m_Notify?.SetActive(true);
                SetStateText("PASSED", UISkin.Cash);
                break;
            default:
                m_Select?.SetActive(true);
                if (image != null) image.color = Color.white;
                SetStateText("PLAY", UISkin.PrimaryText);
                break;
        }
        // on the white "play next" cell the number and reward need dark ink; a locked one is dimmed
        bool next = state == LevelState.Selected;
        if (m_Level != null) m_Level.color = next ? UISkin.PrimaryText : state == LevelState.Lock ? UISkin.TextDim : UISkin.Text;
        if (m_Reward != null) m_Reward.color = next ? new Color(0.55f, 0.36f, 0f, 1f) : UISkin.Gold;
    }

    private void SetStateText(string text, Color color)
    {
        if (m_StateText == null) return;
        m_StateText.text = text;
        m_StateText.color = color;
    }

    /// <summary>Records this level as the one the next campaign run plays.</summary>
    public void OnCLick() => ProfileManager.MyProfile.SetSelectedLevel(level);

    private void ExplainLock() =>
        MainMenuHandler.Instance?.ShowNotice("LEVEL " + (level + 1).ToString(CultureInfo.InvariantCulture) + " IS LOCKED: PASS LEVEL "
            + Math.Max(1, ProfileManager.MyProfile.level + 2).ToString(CultureInfo.InvariantCulture) + " FIRST");
}
