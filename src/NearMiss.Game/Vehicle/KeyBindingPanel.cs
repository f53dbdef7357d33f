using NearMiss.Game.Content.Art;
using NearMiss.Platform.Core;
using NearMiss.Platform.Input;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Timing;
using NearMiss.Platform.UI.Layout;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Vehicle;

/// <summary>
/// The key-binding page: a button per action and slot shows the bound key; activating one waits for the next key
/// (or gamepad button, in the gamepad slot) and binds it, refusing a key another action has. Escape cancels the
/// wait, Backspace or Delete clears the slot. While it waits the page's canvas takes no navigation, so the arrow
/// keys can be bound.
/// </summary>
public sealed class KeyBindingPanel : Component
{
    /// <summary>Per action, per slot.</summary>
    public Button[,] slots = new Button[0, 0];
    public Text? status;
    public Canvas? canvas;

    public DriverAction? capturingAction;
    public int capturingSlot = -1;

    private static readonly Color Waiting = UISkin.Primary;
    private static readonly KeyCode[] s_candidates = BuildCandidates();

    public bool Capturing => capturingAction.HasValue;

    private int _tookKeyFrame = -1;

    /// <summary>Waiting for a key, or took one this frame (so the same press means nothing else).</summary>
    public bool TakesKeys => capturingAction.HasValue || _tookKeyFrame == Time.frameCount;

    private static KeyCode[] BuildCandidates()
    {
        var list = new List<KeyCode>();
        foreach (var k in Enum.GetValues<KeyCode>())
            if (k != KeyCode.None && k != KeyCode.Max && k is not (KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2)) list.Add(k);
        return list.ToArray();
    }

    protected override void OnEnable()
    {
        Cancel();
        Refresh();
    }

    protected override void OnDisable() => Cancel();

    /// <summary>Waits for the key of one slot (bound to each slot's button).</summary>
    public void BeginCapture(DriverAction action, int slot)
    {
        capturingAction = action;
        capturingSlot = slot;
        if (canvas != null) canvas.navigable = false;
        Say(KeyBindings.IsPadSlot(slot)
            ? "PRESS A GAMEPAD BUTTON FOR " + KeyBindings.ActionName(action) + "  (ESCAPE CANCELS, BACKSPACE CLEARS)"
            : "PRESS A KEY FOR " + KeyBindings.ActionName(action) + "  (ESCAPE CANCELS, BACKSPACE CLEARS)", Waiting);
        Refresh();
    }

    public void Cancel()
    {
        capturingAction = null;
        capturingSlot = -1;
        if (canvas != null) canvas.navigable = true;
    }

    protected override void Update()
    {
        if (!capturingAction.HasValue) return;
        _tookKeyFrame = Time.frameCount;
        var action = capturingAction.Value;
        if (Input.GetKeyDown(KeyCode.Escape)) { Cancel(); Say("", UISkin.Text); Refresh(); return; }
        if (Input.GetKeyDown(KeyCode.Backspace) || Input.GetKeyDown(KeyCode.Delete))
        {
            Bind(action, capturingSlot, KeyCode.None);
            return;
        }
        for (int i = 0; i < s_candidates.Length; i++)
        {
            var k = s_candidates[i];
            if (!Input.GetKeyDown(k)) continue;
            Bind(action, capturingSlot, k);
            return;
        }
    }

    /// <summary>Binds and stores, or says why not; the wait ends either way.</summary>
    public bool Bind(DriverAction action, int slot, KeyCode key)
    {
        var bindings = KeyBindings.Current.Clone();
        bool ok = bindings.TryBind(action, slot, key, out string refusal);
        Cancel();
        if (ok)
        {
            bindings.Save();
            Say(KeyBindings.ActionName(action) + (key == KeyCode.None ? ": SLOT CLEARED" : ": " + KeyBindings.KeyName(key)), UISkin.Text);
        }
        else Say("NOT BOUND: " + refusal.ToUpperInvariant(), Refused);
        Refresh();
        return ok;
    }

    public void ResetToDefaults()
    {
        Cancel();
        KeyBindings.ResetToDefaults();
        Say("KEYS BACK TO THEIR DEFAULTS", UISkin.Text);
        Refresh();
    }

    private static readonly Color Refused = new(1f, 0.45f, 0.35f, 1f);

    private void Say(string text, Color color)
    {
        if (status == null) return;
        status.text = text;
        status.color = color;
    }

    public void Refresh()
    {
        var b = KeyBindings.Current;
        int actions = slots.GetLength(0), n = slots.GetLength(1);
        for (int a = 0; a < actions; a++)
            for (int s = 0; s < n; s++)
            {
                var button = slots[a, s];
                if (button == null) continue;
                var label = button.GetComponentInChildren<Text>(true);
                bool waiting = capturingAction.HasValue && (int)capturingAction.Value == a && capturingSlot == s;
                if (label != null)
                {
                    label.text = waiting ? "…" : KeyBindings.KeyName(b.Get((DriverAction)a, s));
                    label.color = waiting ? UISkin.PrimaryText : UISkin.SecondaryText;
                }
                // the slot waiting for its key stands out in the message's colour
                if (button.targetGraphic is Image image) image.color = waiting ? Waiting : UISkin.Secondary;
            }
    }
}
