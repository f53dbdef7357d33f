using NearMiss.Game.Run;
using NearMiss.Game.Progression;
using NearMiss.Game.Shared;
using NearMiss.Platform;

namespace NearMiss.Game.Content.Scenes;

/// <summary>The run screen's start count (3-2-1, then GO) and a line of the run's figures, reformatted only when they change.</summary>
public sealed class RunHud : Component
{
    public Text? countdownText;
    public Text? figuresText;

    private static readonly string[] s_counts = ["", "1", "2", "3", "4"];
    private int _shownCount = -2;
    private int _shownSpeed = -1, _shownScore = -1, _shownMetres = -1;
    private float _nextRefresh;

    protected override void Update()
    {
        var run = TX_GamePlayHandler.Instance;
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

        var player = run.playerHandler;
        if (player == null || figuresText == null) return;
        int speed = (int)(player.carController != null ? player.carController.speed : player.speed);
        int score = (int)player.score;
        int metres = (int)(player.distance * 1000f);
        if (speed == _shownSpeed && score == _shownScore && metres == _shownMetres) return;
        // a few refreshes a second are enough to read, and keep the text from being rebuilt every frame
        if (Time.unscaledTime < _nextRefresh) return;
        _nextRefresh = Time.unscaledTime + 0.25f;
        _shownSpeed = speed; _shownScore = score; _shownMetres = metres;
        figuresText.text = string.Concat(speed.ToString(), " km/h   ", score.ToString(), " pts   ", (metres / 1000f).ToString("0.00"), " km");
    }
}
