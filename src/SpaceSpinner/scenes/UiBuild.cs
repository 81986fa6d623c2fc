/*
 * Builds interface objects in code for the scenes, from bare rectangles up to finished buttons.
 * Node gives a new child its placed rectangle; Image and Label add one graphic to such a node, and
 * the two button builders stack a plate, a click action and a caption or icon on it. Layer and Dim
 * fill their parent instead of being placed. The class keeps no state of its own, but Button,
 * IconButton and Dim read the session's art when called, so that art must exist by then. Image and
 * Label take what they show from the caller, which lets the splash use them before the rest of the
 * pictures are made.
 */
using System.Numerics;
using SpaceSpinner.Engine.Assets;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Session;

namespace SpaceSpinner.Scenes;

/// <summary>Small helpers that compose interface objects: rectangles, pictures, labels and buttons.</summary>
public static class UiBuild
{
    /// <summary>
    /// Anchors are fractions of the parent's width and height with y growing upwards, so (0.5, 1)
    /// is the middle of the top edge and a negative y offset from it moves down.
    /// </summary>
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    public static readonly Color ButtonColour = Color.FromHex(0x3B5BDB);
    public static readonly Color ButtonAltColour = Color.FromHex(0x5F3DC4);
    public static readonly Color TextColour = Color.FromHex(0xF1F3FF);
    public static readonly Color GoldColour = Color.FromHex(0xFFD43B);

    /// <summary>An object with a rectangle placed at <paramref name="anchor"/> of its parent.</summary>
    public static GameObject Node(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = parent.AddChild(name);
        // The rectangle is added before the object is returned, so callers can fetch its UiRect
        // without a null check.
        go.AddComponent<UiRect>().Place(anchor, position, size);
        return go;
    }

    /// <summary>An object whose rectangle fills its parent.</summary>
    public static GameObject Layer(GameObject parent, string name)
    {
        var go = parent.AddChild(name);
        go.AddComponent<UiRect>().Fill();
        return go;
    }

    /// <summary>
    /// A null colour means white, which leaves the picture untinted; a static Color cannot be a
    /// default parameter value, so null stands in for it.
    /// </summary>
    public static UiImage Image(GameObject parent, string name, Texture? sprite, Vector2 anchor, Vector2 position, Vector2 size, Color? colour = null)
    {
        var go = Node(parent, name, anchor, position, size);
        var img = go.AddComponent<UiImage>();
        img.Sprite = sprite;
        img.Color = colour ?? Color.White;
        return img;
    }

    /// <summary>
    /// Text is centred in its rectangle and takes TextColour unless the caller says otherwise.
    /// </summary>
    public static UiText Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color? colour = null, TextAlign align = TextAlign.Center)
    {
        var go = Node(parent, name, anchor, position, size);
        var t = go.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = colour ?? TextColour;
        t.Align = align;
        return t;
    }

    /// <summary>A labelled button: a tinted rounded plate with a caption, and an optional icon at its left.</summary>
    public static UiButton Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Action onClick, Color? colour = null, Texture? icon = null, float fontSize = 56)
    {
        var go = Node(parent, name, anchor, position, size);
        var plate = go.AddComponent<UiImage>();
        plate.Sprite = GameSession.Current.Assets.Art.Button;
        plate.Color = colour ?? ButtonColour;
        var button = go.AddComponent<UiButton>();
        button.Target = plate;
        button.FocusRing = GameSession.Current.Assets.Art.FocusRingButton;
        button.AddClick(onClick);
        float textLeft = 0;
        if (icon is not null)
        {
            // Icon and caption inset scale with the button's height: at 300 by 100 the icon is 62
            // px square, offset 30 px from the left edge.
            float s = size.Y * 0.62f;
            // Icon and caption ignore the pointer, so a press on them reaches the plate, which is
            // the button's target.
            Image(go, name + "Icon", icon, Left, new Vector2(size.Y * 0.3f, 0), new Vector2(s, s)).RaycastTarget = false;
            textLeft = size.Y * 0.5f;
        }
        // Moving the centre by half of what the width loses keeps the right edge in place: at 300
        // by 100 with an icon, the caption is 250 px wide, shifted 25 px, and covers 50 to 300.
        var label = Label(go, name + "Label", caption, Centre, new Vector2(textLeft / 2, 0), new Vector2(size.X - textLeft, size.Y), fontSize);
        label.RaycastTarget = false;
        return button;
    }

    /// <summary>A round icon button.</summary>
    public static UiButton IconButton(GameObject parent, string name, Texture icon, Vector2 anchor, Vector2 position, float diameter, Action onClick, Color? colour = null)
    {
        var go = Node(parent, name, anchor, position, new Vector2(diameter, diameter));
        var plate = go.AddComponent<UiImage>();
        plate.Sprite = GameSession.Current.Assets.Art.ButtonRound;
        plate.Color = colour ?? ButtonColour;
        var button = go.AddComponent<UiButton>();
        button.Target = plate;
        button.FocusRing = GameSession.Current.Assets.Art.FocusRingRound;
        button.AddClick(onClick);
        // A square of 0.58 of the diameter has a diagonal of about 0.82 of it, so the icon's
        // corners stay inside the round plate.
        var img = Image(go, name + "Icon", icon, Centre, Vector2.Zero, new Vector2(diameter * 0.58f, diameter * 0.58f));
        img.RaycastTarget = false;
        return button;
    }

    /// <summary>A full-screen dimming sheet that also keeps the pointer from what lies below.</summary>
    public static UiImage Dim(GameObject parent, float alpha = 0.62f)
    {
        var go = parent.AddChild("Dim");
        go.AddComponent<UiRect>().Fill();
        // RaycastTarget is left alone here, unlike on button icons, because this sheet has to
        // catch the pointer.
        var img = go.AddComponent<UiImage>();
        img.Sprite = GameSession.Current.Assets.Art.Pixel;
        img.Color = new Color(0.01f, 0.0f, 0.05f, alpha);
        return img;
    }
}
