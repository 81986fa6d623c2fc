using System.Numerics;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.Physics;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Play;
using SpaceSpinner.Preferences;
using SpaceSpinner.Session;
using static SpaceSpinner.Scenes.UiBuild;

namespace SpaceSpinner.Scenes;

public static partial class GameplayScene
{
    /// <summary>Margin before the first and after the last design of the strip, in pixels.</summary>
    public const float StripMargin = 25f;

    /// <summary>Width of the strip's content: nine slots of 150 px, 170 px apart, and the two margins.</summary>
    public const float StripContentWidth = StripMargin * 2 + DesignSpacing * 8 + 150f;

    /// <summary>The plate under a locked design's price.</summary>
    public static readonly Color PricePlateColour = new(0.03f, 0.03f, 0.1f, 0.92f);

    /// <summary>The dark edge of the info line's letters (countdown digits, messages).</summary>
    public static readonly Color InfoOutline = new(0.02f, 0.02f, 0.08f, 0.95f);

    /// <summary>
    /// The design strip in the bottom band, scrolled by dragging, the wheel and the focus; the
    /// offer of coins for a video above its right end.
    /// </summary>
    private static void ComposeDesignStrip(GameObject layer, InGameUI ui, Spinner spinner)
    {
        var art = GameSession.Current.Assets.Art;
        bool Idle() => spinner.spinState == Spinner.SpinState.Idle;

        var stripGo = Node(layer, "DesignStrip", BottomLeft, new Vector2(0, 20), new Vector2(1080, 170));
        var grid = Node(stripGo, "Grid", BottomLeft, new Vector2(0, 0), new Vector2(StripContentWidth, 170));
        ui.Grid = grid.GetComponent<UiRect>()!;
        var scroll = stripGo.AddComponent<UiScrollStrip>();
        scroll.Content = ui.Grid;
        scroll.EdgeMargin = StripMargin; // a design brought into view lines up with the first and the last
        var strip = stripGo.AddComponent<DesignStrip>();
        strip.Scroll = scroll;
        for (int i = 0; i < 9; i++)
        {
            int design = i;
            var slot = Node(grid, "Design" + i, BottomLeft, new Vector2(StripMargin + DesignSpacing * i, 10), new Vector2(150, 150));
            strip.Slots.Add(slot.GetComponent<UiRect>()!);
            var plate = slot.AddComponent<UiImage>();
            plate.Sprite = art.DesignSlot;
            plate.Color = new Color(0.75f, 0.8f, 1f, 1f);
            var button = slot.AddComponent<UiButton>();
            button.Target = plate;
            button.FocusRing = art.FocusRingSlot;
            // Designs are chosen before the first push; the keys pass over them afterwards.
            button.Usable = Idle;
            button.AddClick(() => ui.UseFidget(design));
            Image(slot, "Picture", art.FidgetThumbnails[i], Centre, Vector2.Zero, new Vector2(124, 124)).RaycastTarget = false;
            var selected = Image(slot, "SelectedRing", art.SelectedRing, Centre, Vector2.Zero, new Vector2(174, 174));
            selected.RaycastTarget = false;
            selected.GameObject.SetActive(false);
            strip.SelectedRings.Add(selected.GameObject);
            var locked = Node(slot, "Lock", Centre, Vector2.Zero, new Vector2(150, 150));
            var shade = locked.AddComponent<UiImage>();
            shade.Sprite = art.DesignSlot;
            shade.Color = new Color(0.02f, 0.02f, 0.08f, 0.62f);
            shade.RaycastTarget = false;
            // The padlock in the upper part, the price below it: they do not meet. The price sits on
            // a dark plate of its own, so it reads over the brightest part of any design.
            Image(locked, "LockIcon", art.Lock, Centre, new Vector2(0, 26), new Vector2(58, 58)).RaycastTarget = false;
            Image(locked, "PricePlate", art.Button, Bottom, new Vector2(0, 8), new Vector2(100, 46), PricePlateColour).RaycastTarget = false;
            Label(locked, "Price", (UserPrefs.FirstRunPrices[i] / 1000) + "k", Bottom, new Vector2(0, 10), new Vector2(150, 42), 34, GoldColour).RaycastTarget = false;
            ui.FidgetOverlay.Add(locked);
            var marker = Image(slot, "NewMarker", art.NewMarker, TopRight, new Vector2(-8, -8), new Vector2(54, 54));
            marker.RaycastTarget = false;
            marker.GameObject.SetActive(false);
            ui.FidgetNewOverlay.Add(marker.GameObject);
        }
        var coins = Button(layer, "GetCoinsButton", "+1000", BottomRight, new Vector2(-40, 215), new Vector2(300, 100), ui.GetStones, ButtonAltColour, art.IconVideo, 50);
        coins.Usable = Idle;
    }
}
