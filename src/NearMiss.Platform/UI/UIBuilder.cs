using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.UI.Events;
using NearMiss.Platform.UI.Layout;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Platform.UI;

/// <summary>
/// Short helpers for building screens in code. Each makes a named child object (findable with
/// <see cref="GameObject.Find"/> and clickable by name in tests) with a RectTransform set from a <see cref="UIRect"/>,
/// and returns its main component. Colours default to the <see cref="UITheme"/>.
/// <code>
/// var canvas = UIBuilder.Canvas("PauseCanvas", sortingOrder: 10);
/// var panel = UIBuilder.Panel(canvas, "PausePanel", UIRect.Center(0, 0, 700, 600));
/// UIBuilder.Label(panel, "Title", "PAUSED", UIRect.TopBand(120), fontSize: 64);
/// UIBuilder.Button(panel, "ResumeButton", "RESUME", UIRect.Center(0, 40, 420, 100), Resume);
/// </code>
/// </summary>
public static class UIBuilder
{
    /// <summary>A root canvas on a new object (kept in the active scene).</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0, Component? parent = null)
    {
        var go = parent != null ? new GameObject(name, parent.transform) : new GameObject(name);
        go.AddComponent<RectTransform>();
        var c = (Canvas)go.AddComponent(new Canvas { sortingOrder = sortingOrder });
        go.AddComponent<GraphicRaycaster>();
        return c;
    }

    /// <summary>An empty rectangle (a container).</summary>
    public static RectTransform Empty(Component parent, string name, UIRect rect)
    {
        var go = new GameObject(name, parent.transform);
        var rt = go.AddComponent<RectTransform>();
        rt.Set(rect);
        return rt;
    }

    /// <summary>A plain coloured rectangle (optionally rounded).</summary>
    public static Image Panel(Component parent, string name, UIRect rect, Color? color = null, float cornerRadius = -1f)
    {
        var rt = Empty(parent, name, rect);
        return (Image)rt.gameObject.AddComponent(new Image
        {
            color = color ?? UITheme.panel,
            cornerRadius = cornerRadius >= 0 ? cornerRadius : UITheme.cornerRadius,
        });
    }

    /// <summary>A picture (or a plain rectangle when <paramref name="sprite"/> is null); it does not take pointer hits unless asked.</summary>
    public static Image Image(Component parent, string name, UIRect rect, Texture2D? sprite, Color? color = null, bool raycastTarget = false, bool preserveAspect = false)
    {
        var rt = Empty(parent, name, rect);
        return (Image)rt.gameObject.AddComponent(new Image { sprite = sprite, color = color ?? Numerics.Color.white, raycastTarget = raycastTarget, preserveAspect = preserveAspect });
    }

    /// <summary>A filled image: a progress bar (horizontal/vertical) or a dial (radial), with an optional background.</summary>
    public static Image Fill(Component parent, string name, UIRect rect, FillMethod method, float amount, Color? color = null, Color? background = null, Texture2D? sprite = null)
    {
        Component host = parent;
        if (background.HasValue) host = Image(parent, name + "Background", rect, sprite, background.Value);
        var img = Image(host, name, background.HasValue ? UIRect.Fill : rect, sprite, color ?? UITheme.accent);
        img.type = ImageType.Filled;
        img.fillMethod = method;
        img.fillOrigin = method == FillMethod.Radial360 ? 2 : 0;
        img.fillAmount = amount;
        return img;
    }

    /// <summary>A text label; it does not take pointer hits.</summary>
    public static Text Label(Component parent, string name, string text, UIRect rect, int fontSize = 36,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, FontStyle fontStyle = FontStyle.Normal, bool shadow = false)
    {
        var rt = Empty(parent, name, rect);
        var t = (Text)rt.gameObject.AddComponent(new Text
        {
            text = text,
            fontSize = fontSize,
            alignment = alignment,
            color = color ?? UITheme.text,
            fontStyle = fontStyle,
            raycastTarget = false,
        });
        if (shadow) rt.gameObject.AddComponent<Shadow>();
        return t;
    }

    /// <summary>A button with a centred label (child "Text") and optional first click action.</summary>
    public static Button Button(Component parent, string name, string label, UIRect rect, Action? onClick = null,
        int fontSize = 40, Color? color = null, Color? textColor = null)
    {
        var img = Panel(parent, name, rect, color ?? UITheme.button);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.colors = UITheme.buttonColors;
        if (label.Length > 0)
        {
            var t = Label(img, "Text", label, UIRect.Stretch(12, 6, 12, 6), fontSize, TextAnchor.MiddleCenter, textColor ?? UITheme.buttonText, FontStyle.Bold);
            t.resizeTextForBestFit = true; t.resizeTextMaxSize = fontSize; t.resizeTextMinSize = Math.Min(fontSize, 14);
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
        }
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A horizontal slider: background, fill (child "Fill Area/Fill") and, optionally, a round handle.</summary>
    public static Slider Slider(Component parent, string name, UIRect rect, float min = 0f, float max = 1f, float value = 0f,
        bool wholeNumbers = false, bool handle = true, Color? fillColor = null)
    {
        var bg = Panel(parent, name, rect, UITheme.track, 12f);
        var area = Empty(bg, "Fill Area", UIRect.Fill);
        var fill = Panel(area, "Fill", UIRect.Fill, fillColor ?? UITheme.accent, 12f);
        fill.raycastTarget = false;
        RectTransform? h = null;
        if (handle)
        {
            var handleArea = Empty(bg, "Handle Slide Area", UIRect.Fill);
            var hi = Panel(handleArea, "Handle", new UIRect(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 16)), UITheme.handle, 22f);
            hi.raycastTarget = false;
            h = hi.rectTransform;
        }
        var s = (Slider)bg.gameObject.AddComponent(new Slider { fillRect = fill.rectTransform, handleRect = h });
        s.targetGraphic = bg;
        s.minValue = min; s.maxValue = max; s.wholeNumbers = wholeNumbers;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A check box with a label to its right.</summary>
    public static Toggle Toggle(Component parent, string name, string label, UIRect rect, bool isOn, int fontSize = 36, ToggleGroup? group = null)
    {
        var root = Empty(parent, name, rect);
        // an invisible image over the whole row, label included, takes the clicks
        root.gameObject.AddComponent(new Image { color = Numerics.Color.clear });
        var box = Panel(root, "Background", new UIRect(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(56, 56)), UITheme.track, 8f);
        var mark = Panel(box, "Checkmark", UIRect.Stretch(10, 10, 10, 10), UITheme.accent, 4f);
        mark.raycastTarget = false;
        Label(root, "Label", label, UIRect.Stretch(76, 0, 0, 0), fontSize, TextAnchor.MiddleLeft);
        var t = root.gameObject.AddComponent<Toggle>();
        t.targetGraphic = box;
        t.graphic = mark;
        t.group = group;
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>A one-line text field with placeholder text (child "Placeholder") and its text (child "Text").</summary>
    public static InputField InputField(Component parent, string name, UIRect rect, string placeholder = "", bool password = false,
        int fontSize = 36, int characterLimit = 0)
    {
        var bg = Panel(parent, name, rect, UITheme.field, 8f);
        var ph = Label(bg, "Placeholder", placeholder, UIRect.Stretch(18, 4, 18, 4), fontSize, TextAnchor.MiddleLeft, UITheme.placeholder, FontStyle.Italic);
        ph.horizontalOverflow = HorizontalWrapMode.Overflow;
        var tx = Label(bg, "Text", "", UIRect.Stretch(18, 4, 18, 4), fontSize, TextAnchor.MiddleLeft, UITheme.fieldText);
        tx.horizontalOverflow = HorizontalWrapMode.Overflow;
        bg.gameObject.AddComponent<RectMask2D>();
        var f = (InputField)bg.gameObject.AddComponent(new InputField
        {
            textComponent = tx,
            placeholder = ph,
            characterLimit = characterLimit,
            contentType = password ? InputContentType.Password : InputContentType.Standard,
        });
        f.targetGraphic = bg;
        return f;
    }

    /// <summary>
    /// A vertical scroll list: a clipped viewport ("Viewport") holding <paramref name="content"/> ("Content"), whose
    /// children are stacked top-down with <paramref name="spacing"/> and which grows to fit them.
    /// </summary>
    public static ScrollRect ScrollView(Component parent, string name, UIRect rect, out RectTransform content, float spacing = 12f, Color? background = null)
    {
        var bg = Panel(parent, name, rect, background ?? UITheme.panelDark);
        var viewport = Empty(bg, "Viewport", UIRect.Fill);
        viewport.gameObject.AddComponent<RectMask2D>();
        content = Empty(viewport, "Content", new UIRect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 0)));
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = spacing;
        layout.padding = RectOffset.All(spacing);
        layout.childForceExpandWidth = true;
        layout.fitContent = true;
        return (ScrollRect)bg.gameObject.AddComponent(new ScrollRect { content = content, viewport = viewport, vertical = true });
    }
}
