/*
 * Creates the UI objects of the shell's screens by layering one builder on another. Node makes a
 * placed object under a parent, Panel and Label add an image or a text to such a node, and Button
 * puts a Label on a Panel. Canvas stands apart: it makes a root without a parent, under which the
 * others can be placed.
 */
using NearMiss.Game.Progression;
using NearMiss.Game.Shared;
using NearMiss.Platform;

namespace NearMiss.Game.Content.Scenes;

/// <summary>Small builders for the shell's screens: canvases, panels, labels and buttons.</summary>
internal static class ShellUI
{
    public static readonly Color PanelColor = new(0.06f, 0.07f, 0.1f, 0.82f);
    public static readonly Color ButtonColor = new(0.18f, 0.42f, 0.86f, 1f);
    public static readonly Color TextColor = Color.white;

    public static GameObject Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        // Without a raycaster on the canvas, the buttons under it would get no clicks.
        go.AddComponent<GraphicRaycaster>();
        return go;
    }

    public static GameObject Node(Transform parent, string name, in UIRect rect)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>().Set(rect);
        return go;
    }

    public static Image Panel(Transform parent, string name, in UIRect rect, Color color)
    {
        var go = Node(parent, name, rect);
        var image = go.AddComponent<Image>();
        image.color = color;
        return image;
    }

    public static Text Label(Transform parent, string name, in UIRect rect, string text, int size,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = Node(parent, name, rect);
        var label = go.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.alignment = alignment;
        label.color = TextColor;
        // Labels let the pointer through, so a caption that fills its button does not catch the
        // click meant for the image beneath.
        label.raycastTarget = false;
        return label;
    }

    public static Button Button(Transform parent, string name, in UIRect rect, string caption, Action onClick, int size = 40)
    {
        var image = Panel(parent, name, rect, ButtonColor);
        image.cornerRadius = 12f;
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(onClick);
        Label(image.transform, "Text", UIRect.Fill, caption, size);
        return button;
    }
}
