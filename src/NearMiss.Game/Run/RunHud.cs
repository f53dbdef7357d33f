using NearMiss.Platform.Core;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Run;

/// <summary>The run screen's start count: 3-2-1, then GO, rewritten only when it changes.</summary>
public sealed class RunHud : Component
{
    public Text? countdownText;

    private static readonly string[] s_counts = ["", "1", "2", "3", "4"];
    private int _shownCount = -2;

    protected override void Update()
    {
        var run = GamePlayHandler.Instance;
        if (run == null) return;

        // 3, 2, 1 over the first three seconds, GO in the last one, hidden once the car may drive
        float left = run.countdownLeft;
        int state = left <= 0f ? -1 : Math.Clamp((int)MathF.Ceiling(left) - 1, 0, 3);
        if (state != _shownCount && countdownText != null)
        {
            _shownCount = state;
            countdownText.gameObject.SetActive(state >= 0);
            if (state >= 0) countdownText.text = state > 0 ? s_counts[state] : "GO!";
        }
    }
}
