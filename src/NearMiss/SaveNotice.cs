using NearMiss.Platform.Host;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Prefs;

namespace NearMiss;

/// <summary>
/// A small notice at the bottom of the window, drawn over every scene for as long as the preferences are not being
/// saved (another process owns the data folder, or the save file cannot be read), so the player knows that what they
/// win in this window is not kept. Nothing is drawn while saves go to disk.
/// </summary>
internal sealed class SaveNotice : IDisposable
{
    public const string FolderInUseText = "Another NearMiss is using this save folder; progress in this window is not saved";
    public const string UnreadableText = "The save file cannot be read; progress in this window is not saved";

    private static readonly Color Backing = new(0.05f, 0.05f, 0.07f, 0.82f);
    private static readonly Color Ink = new(1f, 0.93f, 0.72f, 1f);

    private readonly GameHost _host;
    private readonly Action _draw;

    public SaveNotice(GameHost host)
    {
        _host = host;
        _draw = Draw;
        host.AfterFrame += _draw;
    }

    /// <summary>The notice for this store's state, or null while it saves.</summary>
    public static string? TextFor(SaveBlock block) => block switch
    {
        SaveBlock.FolderInUse => FolderInUseText,
        SaveBlock.Unreadable => UnreadableText,
        _ => null,
    };

    private void Draw()
    {
        string? text = TextFor(_host.Engine.Preferences.Blocked);
        if (text == null) return;
        var o = _host.Overlay;
        float size = MathF.Max(16f, MathF.Round(o.Height / 42f));
        var extent = o.MeasureText(text, size);
        float room = o.Width - 8f - 1.5f * size;
        if (extent.X > room && room > 0f)
        {
            // a narrow window: a smaller font rather than text running off the backing
            size = MathF.Max(9f, MathF.Floor(size * room / extent.X));
            extent = o.MeasureText(text, size);
        }
        float padX = size * 0.75f, padY = size * 0.4f;
        float w = extent.X + 2 * padX;
        float h = extent.Y + 2 * padY;
        float x = MathF.Round((o.Width - w) * 0.5f);
        float y = MathF.Round(o.Height - h - size * 0.6f);
        o.DrawRoundedRect(x, y, w, h, size * 0.35f, Backing);
        o.DrawText(text, x + padX, y + padY, size, Ink);
    }

    public void Dispose() => _host.AfterFrame -= _draw;
}
