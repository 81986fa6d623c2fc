using System.Numerics;
using SpaceSpinner.Art;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Play;
using SpaceSpinner.Screens;
using SpaceSpinner.Session;
using static SpaceSpinner.Scenes.UiBuild;

namespace SpaceSpinner.Scenes;

public static partial class GameplayScene
{
    /// <summary>Colour of the main menu's records button.</summary>
    public static readonly Color RecordsButtonColour = Color.FromHex(0x0B7285);

    /// <summary>The captions of the statistics panel's rows, top to bottom; the figures beside them are <see cref="StatsPanel"/>'s labels in the same order.</summary>
    internal static readonly string[] StatsCaptions =
    [
        "Best top speed", "Most coins in a round", "Longest spin", "Rounds played", "Total pushes", "Total coins earned",
    ];

    /// <summary>
    /// The player's records: the meter beside the spinner, the "New best!" moment on the in-game
    /// screen and the records on the game-over popup. The statistics panel is made with the main
    /// menu (<see cref="ComposeStats"/>).
    /// </summary>
    private static void ComposeRecords(SharedObjects p)
    {
        p.Spinner.GameObject.AddComponent<RoundMeter>();
        p.Audio.NewBestSound = GameSession.Current.Assets.Sounds.NewBest;
        ComposeNewBestMoment(p.UI.inGameUI.GameObject);
        ComposeGameOverRecords(p.UI.popup.GameOverPopup);
    }

    /// <summary>A burst of <paramref name="count"/> stars, drawn behind what is made after it.</summary>
    private static Sparkle SparkleBurst(GameObject parent, string name, Vector2 anchor, Vector2 position, int count, float inner, float reach, float starSize, float flatten)
    {
        var node = Node(parent, name, anchor, position, new Vector2(10, 10));
        var sparkle = node.AddComponent<Sparkle>();
        sparkle.Inner = inner;
        sparkle.Reach = reach;
        sparkle.StarSize = starSize;
        sparkle.Flatten = flatten;
        for (int i = 0; i < count; i++)
        {
            var star = Image(node, "Star" + i, RecordsArt.SparkleStar, Centre, Vector2.Zero, new Vector2(starSize, starSize));
            star.RaycastTarget = false;
            star.GameObject.SetActive(false);
            sparkle.Stars.Add(star);
        }
        return sparkle;
    }

    /// <summary>The dark plate under the "New best!" words, so they read over the design and the sky.</summary>
    public static readonly Color NewBestPlateColour = new(0.03f, 0.03f, 0.1f, 0.9f);

    /// <summary>
    /// Over the resting spinner, inside its speed ring: the readout below the ring keeps the
    /// round's figures in view, and the info line above it its words.
    /// </summary>
    private static void ComposeNewBestMoment(GameObject inGame)
    {
        var moment = inGame.AddComponent<NewBestMoment>();
        var centre = ScreenOf(SpinnerPosition);
        var banner = Node(inGame, "NewBest", BottomLeft, centre - new Vector2(360, 150), new Vector2(720, 300));
        moment.Sparkle = SparkleBurst(banner, "NewBestSparkle", Centre, new Vector2(0, 50), 16, 120, 460, 130, 0.6f);
        Image(banner, "NewBestPlate", GameSession.Current.Assets.Art.Button, Centre, Vector2.Zero, new Vector2(720, 300), NewBestPlateColour).RaycastTarget = false;
        moment.Title = Label(banner, "NewBestTitle", "New best!", Top, new Vector2(0, -15), new Vector2(680, 140), 120, GoldColour);
        moment.Title.ShrinkToFit = true;
        moment.Detail = Label(banner, "NewBestDetail", "", Bottom, new Vector2(0, 20), new Vector2(680, 110), 48);
        moment.Detail.ShrinkToFit = true;
        moment.Banner = banner;
        banner.SetActive(false);
    }

    /// <summary>The round's top speed and the bests, between the round's figures and the buttons.</summary>
    private static void ComposeGameOverRecords(GameObject overRoot)
    {
        var retry = overRoot.GetComponent<Retry>()!;
        var panel = overRoot.FindChild("GameOverPopupPanel")!;
        var soft = new Color(0.78f, 0.82f, 0.95f, 1f);
        retry.BestCoins = Label(panel, "BestCoins", "Best 0", Top, new Vector2(160, -420), new Vector2(360, 56), 40, soft);
        retry.BestCoins.ShrinkToFit = true;
        // Two columns that meet in the middle and never share a pixel; long speeds shrink within theirs.
        Label(panel, "TopSpeedCaption", "Top speed", Top, new Vector2(-200, -475), new Vector2(380, 70), 48);
        retry.TopSpeed = Label(panel, "TopSpeed", NewBestMoment.SpeedText(0), Top, new Vector2(-200, -548), new Vector2(380, 80), 54, GoldColour);
        retry.TopSpeed.ShrinkToFit = true;
        Label(panel, "BestSpeedCaption", "Best speed", Top, new Vector2(200, -475), new Vector2(380, 70), 48);
        retry.BestSpeed = Label(panel, "BestSpeed", NewBestMoment.SpeedText(0), Top, new Vector2(200, -548), new Vector2(380, 80), 54, GoldColour);
        retry.BestSpeed.ShrinkToFit = true;

        var badge = Node(panel, "NewBestBadge", Top, new Vector2(0, -662), new Vector2(600, 80));
        retry.NewBestSparkle = SparkleBurst(badge, "BadgeSparkle", Centre, Vector2.Zero, 12, 150, 360, 70, 0.3f);
        Label(badge, "NewBestBadgeText", "New best!", Centre, Vector2.Zero, new Vector2(600, 80), 64, GoldColour);
        badge.SetActive(false);
        retry.NewBestBadge = badge;
    }

    // The records panel's rows: their width, the margin inside them, and the least gap between a caption and its figure.
    private const float StatsRowWidth = 760, StatsRowInset = 10, StatsGap = 24;

    /// <summary>
    /// The records button below the menu's icon row, and its panel. Made before the settings and
    /// credits panels, so that those, when open, are drawn over the button.
    /// </summary>
    private static void ComposeStats(GameObject menuLayer)
    {
        StatsPanel stats = null!;
        Button(menuLayer, "StatsButton", "Records", Centre, new Vector2(0, -660), new Vector2(520, 130), () => stats.Open(), RecordsButtonColour, RecordsArt.IconStats, 56);
        var root = Panel(menuLayer, "Stats", "Records", new Vector2(900, 1200));
        var panel = root.FindChild("StatsPanel")!;
        stats = root.AddComponent<StatsPanel>();
        var values = new UiText[StatsCaptions.Length];
        for (int i = 0; i < StatsCaptions.Length; i++)
        {
            float y = -200 - 125 * i;
            if (i % 2 == 0)
                Image(panel, "StatsRow" + i, GameSession.Current.Assets.Art.Pixel, Top, new Vector2(0, y), new Vector2(StatsRowWidth, 110), new Color(1f, 1f, 1f, 0.07f)).RaycastTarget = false;
            // The caption from the row's left, the figure up to its right: the figure has the rest of
            // the row beside its own caption, and a figure longer than that shrinks within it.
            Label(panel, "StatsCaption" + i, StatsCaptions[i], Top, new Vector2(-125, y), new Vector2(490, 100), 42, align: TextAlign.Left).ShrinkToFit = true;
            float caption = GameSession.Current.Runtime.Ui.TextWidths?.Width(StatsCaptions[i], 42) ?? 440;
            float room = MathF.Max(290, StatsRowWidth - 2 * StatsRowInset - caption - StatsGap);
            float right = StatsRowWidth / 2 - StatsRowInset;
            values[i] = Label(panel, "StatsValue" + i, "0", Top, new Vector2(right - room / 2, y), new Vector2(room, 100), 50, GoldColour, TextAlign.Right);
            values[i].ShrinkToFit = true;
        }
        stats.BestTopSpeedText = values[0];
        stats.BestCoinsText = values[1];
        stats.LongestSpinText = values[2];
        stats.RoundsPlayedText = values[3];
        stats.TotalPushesText = values[4];
        stats.TotalCoinsText = values[5];
        PanelBackButton(root, "StatsBack", new Vector2(0, -470));
    }
}
