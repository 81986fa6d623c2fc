using System.Numerics;
using SpaceSpinner.Engine.Input;

namespace SpaceSpinner.Engine.UI;

/// <summary>
/// The open list of a drop-down. A press or a key opens the list (<see cref="UiDropdown"/> itself
/// flips it); from then on the list sits over everything and takes the pointer and the keys first:
/// an entry pressed, or the highlighted one taken with Enter or Space, becomes the value and closes
/// the list; Escape or Tab closes it with the value kept (Escape, the back key, still goes on to
/// the game); Up and Down move the highlight.
/// </summary>
internal sealed class UiOpenList
{
    private UiDropdown? _dropdown;

    /// <summary>The drop-down whose list is open and showing, if any.</summary>
    internal UiDropdown? Open => _dropdown is { IsOpen: true } d && d.IsActiveAndEnabled ? d : null;

    /// <summary>Lets go of a drop-down whose list has closed (or hidden).</summary>
    internal void Forget() => _dropdown = null;

    /// <summary>Notes a control that was just pressed: a drop-down it opened is the open list from now on.</summary>
    internal void Pressed(UiSelectable control)
    {
        if (control is UiDropdown { IsOpen: true } d)
            _dropdown = d;
    }

    /// <summary>Entry <paramref name="entry"/> pressed with the pointer: the list closes and the entry is the value.</summary>
    internal static void Choose(UiDropdown open, int entry)
    {
        open.IsOpen = false;
        open.Value = entry;
    }

    /// <summary>Moves the highlight one entry up (or back) or down (or on), stopping at the ends; left and right leave it.</summary>
    internal static void Step(UiDropdown open, NavDirection direction)
    {
        if (direction is NavDirection.Up or NavDirection.Previous)
            open.Highlighted = Math.Max(0, open.Highlighted - 1);
        else if (direction is NavDirection.Down or NavDirection.Next)
            open.Highlighted = Math.Min(open.Options.Count - 1, open.Highlighted + 1);
    }

    /// <summary>The keys while the list is open; none of the keys it reads goes on to anything else, but the back key.</summary>
    internal static void TakeKeys(UiDropdown open, InputState input)
    {
        if (input.KeyPressed(Keys.Up))
            Step(open, NavDirection.Up);
        if (input.KeyPressed(Keys.Down))
            Step(open, NavDirection.Down);
        if (input.KeyPressed(Keys.Enter) || input.KeyPressed(Keys.Space))
            open.Activate();
        if (input.KeyPressed(Keys.Escape) || input.KeyPressed(Keys.Tab))
            open.IsOpen = false;
        input.Consume(Keys.Up | Keys.Down | Keys.Enter | Keys.Space | Keys.Tab);
    }

    /// <summary>
    /// The rectangle of entry <paramref name="i"/> of an open list: below the list's own rectangle,
    /// or above it when the entries would leave the list's <see cref="UiDropdown.Bounds"/> below.
    /// </summary>
    internal static bool EntryRect(UiDropdown d, int i, out Vector2 min, out Vector2 size)
    {
        min = default;
        size = default;
        var rect = d.GameObject.GetComponent<UiRect>();
        if (rect is null)
            return false;
        size = new Vector2(rect.ScreenSize.X, d.EntryHeight);
        float below = rect.ScreenMin.Y - d.EntryHeight * d.Options.Count;
        bool up = d.Bounds is { } b && below < b.ScreenMin.Y + d.BoundsInset &&
                  rect.ScreenMin.Y + rect.ScreenSize.Y + d.EntryHeight * d.Options.Count <= b.ScreenMin.Y + b.ScreenSize.Y - d.BoundsInset;
        min = up
            ? new Vector2(rect.ScreenMin.X, rect.ScreenMin.Y + rect.ScreenSize.Y + d.EntryHeight * (d.Options.Count - 1 - i))
            : new Vector2(rect.ScreenMin.X, rect.ScreenMin.Y - d.EntryHeight * (i + 1));
        return true;
    }

    /// <summary>The entry of an open list under <paramref name="p"/>, or -1.</summary>
    internal static int EntryAt(UiDropdown d, Vector2 p)
    {
        for (int i = 0; i < d.Options.Count; i++)
        {
            if (EntryRect(d, i, out var min, out var size) &&
                p.X >= min.X && p.X <= min.X + size.X && p.Y >= min.Y && p.Y <= min.Y + size.Y)
                return i;
        }
        return -1;
    }
}
