using System.Numerics;
using SpaceSpinner.Engine.Assets;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.Rendering;

namespace SpaceSpinner.Engine.UI;

/// <summary>Marks the root of an interface layer drawn over the world in screen pixels. Higher orders are drawn on top.</summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
}

/// <summary>
/// A layout rectangle: anchors (fractions of the parent rectangle), a pivot (fraction of its own
/// size), an anchored position (pixels from the anchor point to the pivot) and a size delta
/// (pixels added to the anchored size). The object's local scale scales it about its pivot.
/// An object without one fills its parent.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The rectangle on the logical screen at the last layout: bottom-left corner and size.</summary>
    public Vector2 ScreenMin { get; internal set; }

    public Vector2 ScreenSize { get; internal set; }

    public Vector2 ScreenCenter => ScreenMin + ScreenSize / 2;

    public bool ScreenContains(Vector2 p) =>
        p.X >= ScreenMin.X && p.Y >= ScreenMin.Y && p.X <= ScreenMin.X + ScreenSize.X && p.Y <= ScreenMin.Y + ScreenSize.Y;

    /// <summary>Fixed size at a point of the parent: anchors and pivot at <paramref name="anchor"/>.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, less <paramref name="inset"/> pixels on every side.</summary>
    public UiRect Fill(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }
}

/// <summary>Something drawn on an interface layer.</summary>
public abstract class UiGraphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer finds this graphic (and so the button it belongs to); text is not found by default.</summary>
    public bool RaycastTarget { get; set; } = true;
}

public enum FillMode
{
    /// <summary>The whole picture.</summary>
    None,
    /// <summary>From the left edge, <see cref="UiImage.FillAmount"/> of the width.</summary>
    Horizontal,
    /// <summary>From the bottom edge, <see cref="UiImage.FillAmount"/> of the height.</summary>
    Vertical,
}

/// <summary>A picture (or, with no picture, a flat colour) filling its rectangle; optionally filled only in part.</summary>
public sealed class UiImage : UiGraphic
{
    private float _fill = 1f;

    public Texture? Sprite { get; set; }
    public FillMode Fill { get; set; }

    /// <summary>The drawn fraction, kept within 0 to 1.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keeps the picture's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}

/// <summary>A text label. Its enabled flag shows or hides it.</summary>
public sealed class UiText : UiGraphic
{
    public UiText() => RaycastTarget = false;

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 48;
    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>
    /// Drawn smaller when the text would not fit its rectangle at <see cref="FontSize"/>: its widest
    /// line fits the width, its lines the height, measured in the host's font (<see cref="UiSystem.TextWidths"/>).
    /// </summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>A colour drawn round the letters so they read over any background; null for none.</summary>
    public Color? Outline { get; set; }

    /// <summary>Width of the outline as a share of the font size.</summary>
    public float OutlineWidth { get; set; } = 0.04f;
}

/// <summary>Something the keyboard focus can rest on.</summary>
public abstract class UiSelectable : Behaviour
{
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted to show hover, press and focus; by default the first graphic on the object.</summary>
    public UiGraphic? Target { get; set; }

    public Color HoverTint { get; set; } = new(0.85f, 0.92f, 1f, 1f);
    public Color PressedTint { get; set; } = new(0.7f, 0.75f, 0.85f, 1f);
    public Color DisabledTint { get; set; } = new(0.55f, 0.55f, 0.55f, 0.8f);

    /// <summary>
    /// Whether the control does anything at this moment; the keyboard focus passes over it while
    /// this says no (the pointer still presses it). Null: always.
    /// </summary>
    public Func<bool>? Usable { get; set; }

    /// <summary>
    /// The picture of the focus ring, drawn over the control's rectangle grown by
    /// <see cref="FocusMargin"/> on every side, so it follows the control's shape (a round ring for
    /// a round button). Null draws a rectangular frame.
    /// </summary>
    public Texture? FocusRing { get; set; }

    public float FocusMargin { get; set; } = 10;

    /// <summary>
    /// Keys this control leaves to the game while it has the focus (a play area leaves the arrows to
    /// the play): they neither move nor press the focus then. Tab and Enter still do.
    /// </summary>
    public Keys KeysForGame { get; set; }

    /// <summary>
    /// Whether the pointer finds this control. A control the keys reach but the pointer passes
    /// through (a play area, whose presses belong to the game below) says no.
    /// </summary>
    public bool TakesPointer { get; set; } = true;

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    /// <summary>The control has the focus and the focus ring is showing.</summary>
    public bool IsFocused => Runtime.Current.Ui.Focused == this && Runtime.Current.Ui.FocusVisible;

    internal bool CanFocus => Interactable && IsActiveAndEnabled && (Usable?.Invoke() ?? true);

    internal UiGraphic? TargetGraphic => Target ?? GameObject.GetComponent<UiGraphic>();

    internal Color Tint =>
        !Interactable ? DisabledTint
        : IsPressed ? PressedTint
        : IsHovered || IsFocused ? HoverTint
        : Color.White;

    /// <summary>Enter or Space on the focused control, or a click.</summary>
    internal abstract void Activate();
}

/// <summary>A button: a click (pointer released over the button it went down on, or Enter/Space while focused) runs its handlers.</summary>
public sealed class UiButton : UiSelectable
{
    private readonly List<Action> _handlers = [];

    /// <summary>
    /// A stepping button (volume up and down): it clicks as soon as it is pressed, and while the
    /// pointer or the key stays down, again after <see cref="RepeatDelay"/> and then
    /// <see cref="RepeatRate"/> times a second. Releasing it clicks no more.
    /// </summary>
    public bool RepeatWhileHeld { get; set; }

    public float RepeatDelay { get; set; } = 0.4f;

    public float RepeatRate { get; set; } = 10f;

    public void AddClick(Action handler) => _handlers.Add(handler);

    public void RemoveAllClicks() => _handlers.Clear();

    public int HandlerCount => _handlers.Count;

    /// <summary>Presses the button as a player would (when it can be pressed).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
            return;
        foreach (var h in _handlers.ToArray())
        {
            try
            {
                h();
            }
            catch (Exception e) when (!Runtime.Current.StrictErrors)
            {
                Log.Error($"click handler of {GameObject.Name} failed: {e}");
            }
        }
    }

    internal override void Activate() => Click();
}

/// <summary>A drop-down list: shows the chosen entry; opened, it lists every entry to pick from.</summary>
public sealed class UiDropdown : UiSelectable
{
    private readonly List<Action<int>> _changed = [];
    private int _value;

    public List<string> Options { get; } = [];

    /// <summary>The label that shows the chosen entry.</summary>
    public UiText? Caption { get; set; }

    public bool IsOpen { get; internal set; }
    public int Highlighted { get; internal set; }

    /// <summary>Height of one entry of the open list, pixels.</summary>
    public float EntryHeight { get; set; } = 110;

    public float EntryFontSize { get; set; } = 48;

    /// <summary>
    /// The rectangle the open list must stay inside (its panel): it opens below the control when it
    /// fits there, else above. Null: always below.
    /// </summary>
    public UiRect? Bounds { get; set; }

    /// <summary>Pixels inside <see cref="Bounds"/> the list keeps clear of (a panel's frame).</summary>
    public float BoundsInset { get; set; }

    /// <summary>The chosen index; setting it to a new value runs the change handlers.</summary>
    public int Value
    {
        get => _value;
        set
        {
            int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == _value)
            {
                RefreshCaption();
                return;
            }
            _value = v;
            RefreshCaption();
            foreach (var h in _changed.ToArray())
                h(v);
        }
    }

    public void SetValueQuietly(int value)
    {
        _value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        RefreshCaption();
    }

    public void AddChange(Action<int> handler) => _changed.Add(handler);

    public void RefreshCaption()
    {
        if (Caption is not null && _value >= 0 && _value < Options.Count)
            Caption.Text = Options[_value];
    }

    internal override void Activate()
    {
        if (!Interactable || !IsActiveAndEnabled)
            return;
        if (IsOpen)
        {
            IsOpen = false;
            Value = Highlighted;
        }
        else
        {
            IsOpen = true;
            Highlighted = _value;
        }
    }

    protected internal override void OnDisabled() => IsOpen = false;
}

/// <summary>
/// Marks a screen or popup whose buttons the keyboard moves between. The last active scope in
/// drawing order that has a control takes the focus; it starts on <see cref="DefaultControl"/>
/// (with the focus ring showing at once on a popup or panel, so the first Enter presses it), and a
/// screen that comes back into view (a panel or popup over it closed) gets the focus back where it
/// was, on the button that opened the panel, with the ring showing.
/// </summary>
public sealed class FocusScope : Component
{
    public UiSelectable? DefaultControl { get; set; }

    /// <summary>Another scope took the keys while this one stayed shown; cleared when it is hidden or has them back.</summary>
    internal bool Covered;

    /// <summary>Where the focus was when another scope took the keys: it goes back there (the button that opened a panel) when this one has them again.</summary>
    internal UiSelectable? ReturnTo;

    /// <summary>
    /// Uncovered again, this screen's focus goes to <see cref="DefaultControl"/> rather than back where
    /// it was: the in-game screen, whose pause button opened the pause popup, plays on from its play
    /// area after Resume, where a second Enter would pause again.
    /// </summary>
    public bool BackToDefault { get; set; }

    /// <summary>
    /// Keys this screen leaves to the game (the in-game screen leaves the arrows and Space to the
    /// spinner): they neither move nor press the focus here. Tab and Enter still do.
    /// </summary>
    public Keys KeysForGame { get; set; }

    /// <summary>
    /// A modal scope (a full-screen overlay) keeps the keyboard even while it has no control to
    /// focus: keys never reach the scopes below it, and the back key (Escape) is used up here, so
    /// game code does not see it. Escape presses <see cref="BackControl"/> when it can be pressed.
    /// </summary>
    public bool Modal { get; set; }

    /// <summary>
    /// The control the back key (Escape, a pad's B) presses while this scope has the keys: a
    /// full-screen overlay (an advert) registers its close button here. Scopes without one leave
    /// the back key to the game.
    /// </summary>
    public UiSelectable? BackControl { get; set; }

    /// <summary>
    /// While this scope is shown (popups, panels, adverts), the fingers belong to it: game code's
    /// touch list is empty, and a touch that began while it was shown stays hidden until it ends,
    /// even if the scope closes in between (a button press that closes its popup is no swipe).
    /// A modal scope always captures.
    /// </summary>
    public bool CapturesTouches { get; set; }
}
