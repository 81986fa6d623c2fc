/*
 * Builds the goals' part of the gameplay scene: daily reward, missions, achievements and bests by
 * design on the menu, and the mission line, ghost ring and achievement banner for a round.
 * ComposeGoalEntries runs first and makes the menu's balance and buttons with empty click
 * handlers; ComposeGoals later makes the panels, finds those buttons by name and adds the handlers
 * that open them. Each builder lays out nodes and hands them to a component, which holds the
 * behaviour. Names are therefore the link between the steps, and renaming a node means changing
 * its FindChild calls too.
 */
using System.Numerics;
using SpaceSpinner.Art;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Goals;
using SpaceSpinner.Play;
using SpaceSpinner.Screens;
using SpaceSpinner.Session;
using static SpaceSpinner.Scenes.UiBuild;

namespace SpaceSpinner.Scenes;

public static partial class GameplayScene
{
    /// <summary>Colours of the menu's missions and achievements buttons.</summary>
    public static readonly Color MissionsButtonColour = Color.FromHex(0x237032);
    public static readonly Color AwardsButtonColour = Color.FromHex(0xAE3EC9);

    /// <summary>The row of the goals' buttons on the main menu, below the records button.</summary>
    public const float GoalsRowY = -800;

    /// <summary>
    /// On the main menu, below everything the menu already has: the balance at the top right and a
    /// row of three buttons (daily reward, missions, achievements). Made before the menu's panels,
    /// so that an open panel's dimming covers them; their panels are made last (<see cref="ComposeGoals"/>).
    /// </summary>
    private static void ComposeGoalEntries(GameObject menuLayer)
    {
        var art = GameSession.Current.Assets.Art;
        var balance = Node(menuLayer, "MenuBalance", TopRight, new Vector2(-150, -BannerHeight - 56), new Vector2(280, 92));
        Image(balance, "MenuBalancePlate", art.Button, Centre, Vector2.Zero, new Vector2(280, 88), new Color(0.05f, 0.06f, 0.16f, 0.75f)).RaycastTarget = false;
        Image(balance, "MenuCoinIcon", art.CoinIcon, Left, new Vector2(46, 0), new Vector2(72, 72)).RaycastTarget = false;
        var shown = balance.AddComponent<MenuBalance>();
        shown.Text = Label(balance, "MenuScore", "0", Right, new Vector2(-22, 0), new Vector2(190, 80), 50, GoldColour, TextAlign.Right);
        var end = new GameObject("MenuCoinEnd");
        // Repeats the MenuBalance node's offsets as a point on the 1080 by 1920 layout, with 140
        // as half the plate's width, so x comes to 836. Moving or resizing that node means
        // changing this sum as well.
        end.Transform.LocalPosition = WorldOf(new Vector2(1080 - 150 - 140 + 46, 1920 - BannerHeight - 56));
        shown.CoinEnd = end;

        // The click does nothing yet because the panel it opens does not exist at this point;
        // ComposeDailyPanel adds daily.Open later. The missions and awards buttons below work the
        // same way.
        var gift = Button(menuLayer, "DailyButton", "Daily", Centre, new Vector2(-340, GoalsRowY), new Vector2(320, 110), () => { }, DailyRewardPanel.DueColour, GoalsArt.IconGift, 42);
        var badge = Image(gift.GameObject, "DailyBadge", art.NewMarker, TopRight, new Vector2(-6, -6), new Vector2(48, 48));
        badge.RaycastTarget = false;
        var missions = Button(menuLayer, "MissionsButton", "Missions", Centre, new Vector2(0, GoalsRowY), new Vector2(320, 110), () => { }, MissionsButtonColour, GoalsArt.IconFlag, 42);
        Image(missions.GameObject, "MissionsBadge", art.NewMarker, TopRight, new Vector2(-6, -6), new Vector2(48, 48)).RaycastTarget = false;
        Button(menuLayer, "AwardsButton", "Awards", Centre, new Vector2(340, GoalsRowY), new Vector2(320, 110), () => { }, AwardsButtonColour, GoalsArt.IconMedal, 42);
    }

    /// <summary>The goals' panels on the menu, the mission line and the ghost on the in-game screen, and the achievement moment.</summary>
    private static void ComposeGoals(SharedObjects p)
    {
        var menuLayer = p.UI.mainMenu.GameObject;
        // The daily panel has to come before the missions panel: it adds the GiftRefresh component
        // to the menu layer, and ComposeMissionsPanel fetches that component to register itself.
        ComposeDailyPanel(menuLayer);
        ComposeMissionsPanel(menuLayer);
        ComposeAchievementsPanel(menuLayer);
        ComposeDesignBests(menuLayer);
        ComposeMissionLine(p);
        ComposeGhost(p);
        ComposeAchievementMoment(p.PopupCanvas);
        // Read once and captured by the handler, which keeps calling this same object even if
        // GameSession.Current changes later. The event's argument is not needed and is dropped.
        var goals = GameSession.Current.Goals;
        p.UI.inGameUI.DesignBought += _ => goals.DesignBought();
    }

    /// <summary>
    /// Needs MenuBalance, DailyButton and DailyBadge from ComposeGoalEntries on the same layer,
    /// since they are fetched by name and used without a null check.
    /// </summary>
    private static void ComposeDailyPanel(GameObject menuLayer)
    {
        // Panel returns the root that carries the component and the back button; the visible plate
        // is its child, named after the root with "Panel" added. Contents go on that child, so
        // their positions are relative to the plate.
        var root = Panel(menuLayer, "Daily", "Daily reward", new Vector2(960, 1100));
        var panel = root.FindChild("DailyPanel")!;
        var daily = root.AddComponent<DailyRewardPanel>();
        var art = GameSession.Current.Assets.Art;
        for (int i = 0; i < DailyReward.CapDay; i++)
        {
            // Four days above, three below.
            int row = i < 4 ? 0 : 1, col = i < 4 ? i : i - 4;
            // Centres both rows at a pitch of 210: four plates at -315, -105, 105 and 315, three
            // at -210, 0 and 210. The layout holds seven days; an eighth would land at x 420 and,
            // at 190 wide, reach 515, past the panel's edge at 480.
            float x = row == 0 ? -315 + 210 * col : -210 + 210 * col;
            var plate = Image(panel, "Day" + i, art.Button, Top, new Vector2(x, -180 - 200 * row), new Vector2(190, 180));
            plate.RaycastTarget = false;
            daily.DayPlates.Add(plate);
            var coin = Image(plate.GameObject, "DayCoin", art.CoinIcon, Top, new Vector2(0, -40), new Vector2(56, 56));
            coin.RaycastTarget = false;
            // DayCoins takes the text label, not the coin picture above, which is not kept. Plates
            // and labels are added in day order, so one zero-based index reaches both parts of a
            // day.
            daily.DayCoins.Add(Label(plate.GameObject, "DayText", "", Bottom, new Vector2(0, 14), new Vector2(180, 100), 36));
        }
        daily.Streak = Label(panel, "DailyStreak", "", Top, new Vector2(0, -590), new Vector2(880, 70), 42, GoldColour);
        daily.CollectButton = Button(panel, "CollectButton", "Collect", Top, new Vector2(0, -680), new Vector2(520, 130), daily.Collect, DailyRewardPanel.DueColour, GoalsArt.IconGift, 58);
        // Shares the collect button's place: the button runs from -680 to -810 and this label from
        // -695 to -795, both centred on -745. Shown together they would overlap.
        daily.Later = Label(panel, "DailyLater", "Come back tomorrow!", Top, new Vector2(0, -695), new Vector2(880, 100), 50);
        PanelBackButton(root, "DailyBack", new Vector2(0, -440));
        daily.BackButton = root.FindChild("DailyBack")!.GetComponent<UiButton>()!;
        var layer = menuLayer;
        daily.Balance = layer.FindChild("MenuBalance")!.GetComponent<MenuBalance>()!;
        var gift = layer.FindChild("DailyButton")!.GetComponent<UiButton>()!;
        gift.AddClick(daily.Open);
        daily.GiftPlate = gift.GameObject.GetComponent<UiImage>()!;
        daily.GiftBadge = gift.GameObject.FindChild("DailyBadge")!;
        // The gift shows whether a reward waits each time the menu is shown.
        layer.AddComponent<GiftRefresh>().Panel = daily;
    }

    /// <summary>
    /// Must run after ComposeGoalEntries, which makes the balance, button and badge, and after
    /// ComposeDailyPanel, which adds GiftRefresh. Texts, Rewards, Bars and Progress are filled side
    /// by side, so index i means the same mission slot in all four lists.
    /// </summary>
    private static void ComposeMissionsPanel(GameObject menuLayer)
    {
        var art = GameSession.Current.Assets.Art;
        var root = Panel(menuLayer, "Missions", "Missions", new Vector2(960, 1240));
        var panel = root.FindChild("MissionsPanel")!;
        var missions = root.AddComponent<MissionsPanel>();
        for (int i = 0; i < StoredKeysSlots; i++)
        {
            // Top-anchored nodes are placed by their top edge.
            float y = -160 - 200 * i;
            Image(panel, "MissionRow" + i, art.Pixel, Top, new Vector2(0, y), new Vector2(860, 180), new Color(1f, 1f, 1f, 0.07f)).RaycastTarget = false;
            missions.Texts.Add(Label(panel, "MissionText" + i, "", Top, new Vector2(-70, y - 20), new Vector2(700, 70), 40, align: TextAlign.Left));
            missions.Rewards.Add(Label(panel, "MissionReward" + i, "", Top, new Vector2(345, y - 20), new Vector2(150, 70), 44, GoldColour, TextAlign.Right));
            Image(panel, "MissionBarFrame" + i, art.BarFrame, Top, new Vector2(-90, y - 108), new Vector2(620, 48)).RaycastTarget = false;
            // Sized to leave a rim of 8 inside the frame: 604 in 620 across, and 32 in 48 down,
            // starting 8 lower. Changing the frame's size or place means changing the fill to
            // match.
            var fill = Image(panel, "MissionBar" + i, art.BarFill, Top, new Vector2(-90, y - 116), new Vector2(604, 32), Color.FromHex(0x69DB7C));
            fill.Fill = FillMode.Horizontal;
            fill.RaycastTarget = false;
            missions.Bars.Add(fill);
            missions.Progress.Add(Label(panel, "MissionProgress" + i, "", Top, new Vector2(325, y - 102), new Vector2(200, 60), 38, align: TextAlign.Right));
        }
        missions.CollectButton = Button(panel, "CollectMissionsButton", "Collect", Top, new Vector2(0, -770), new Vector2(520, 120), missions.Collect, DailyRewardPanel.DueColour, GoalsArt.IconFlag, 56);
        PanelBackButton(root, "MissionsBack", new Vector2(0, -500));
        missions.BackButton = root.FindChild("MissionsBack")!.GetComponent<UiButton>()!;
        missions.Balance = menuLayer.FindChild("MenuBalance")!.GetComponent<MenuBalance>()!;
        var open = menuLayer.FindChild("MissionsButton")!.GetComponent<UiButton>()!;
        open.AddClick(missions.Open);
        missions.Badge = open.GameObject.FindChild("MissionsBadge")!;
        // Hands the missions panel to the GiftRefresh already on the menu layer instead of adding
        // a second one, so one component serves both panels.
        menuLayer.GetComponent<GiftRefresh>()!.Missions = missions;
    }

    /// <summary>
    /// Ties the number of rows to the number of stored mission slots. The panel has room for three:
    /// rows start at -160, -360 and -560, and the third ends at -740, just above the collect button
    /// at -770. A fourth would start at -760 and run into it.
    /// </summary>
    private const int StoredKeysSlots = Preferences.StoredKeys.MissionSlots;

    /// <summary>
    /// Makes a cell for every entry of Achievement.All, in that order. The component's lists are
    /// filled in the same loop, so a position in All is also the index into Cells, Medals, Glyphs,
    /// Locks and Bars, and the number passed to Select.
    /// </summary>
    private static void ComposeAchievementsPanel(GameObject menuLayer)
    {
        var art = GameSession.Current.Assets.Art;
        var root = Panel(menuLayer, "Achievements", "Achievements", new Vector2(960, 1380));
        var panel = root.FindChild("AchievementsPanel")!;
        var awards = root.AddComponent<AchievementsPanel>();
        awards.Count = Label(panel, "AwardsCount", "", Top, new Vector2(0, -140), new Vector2(800, 60), 38, new Color(0.78f, 0.82f, 0.95f, 1f));
        for (int i = 0; i < Achievement.All.Count; i++)
        {
            // Five to a row, centred from -340 to 340, with rows 205 apart. Achievement 7 gets row
            // 1 and column 2, so x 0 and y -475. Three rows fit, 15 achievements; a fourth would
            // start at -885 and run into the title at -920.
            int row = i / 5, col = i % 5;
            var cell = Node(panel, "Award" + i, Top, new Vector2(-340 + 170 * col, -270 - 205 * row), new Vector2(150, 150));
            // The medal and the button sit on the cell itself, so the medal is both the button's
            // look and its hit area. The pictures laid over it turn RaycastTarget off so that they
            // do not take the pointer from it.
            var medal = cell.AddComponent<UiImage>();
            medal.Sprite = GoalsArt.Medal;
            var button = cell.AddComponent<UiButton>();
            button.Target = medal;
            button.FocusRing = art.FocusRingRound;
            // A for loop's variable is shared by all lambdas made in it, so capturing i would make
            // every cell select Achievement.All.Count, one past the end. The copy gives each
            // handler its own number.
            int index = i;
            button.AddClick(() => awards.Select(index));
            awards.Cells.Add(button);
            awards.Medals.Add(medal);
            var glyph = Image(cell, "AwardGlyph", GoalsArt.Glyph(Achievement.All[i].Glyph), Centre, Vector2.Zero, new Vector2(80, 80));
            glyph.RaycastTarget = false;
            awards.Glyphs.Add(glyph);
            var padlock = Image(cell, "AwardLock", GoalsArt.Padlock, BottomRight, new Vector2(-14, 14), new Vector2(52, 52), new Color(0.9f, 0.92f, 1f, 1f));
            padlock.RaycastTarget = false;
            awards.Locks.Add(padlock.GameObject);
            // The negative offset hangs the progress bar below the cell: 26 down and 26 high, so
            // its top touches the cell's bottom edge and it stays off the medal.
            Image(cell, "AwardBarFrame", art.BarFrame, Bottom, new Vector2(0, -26), new Vector2(140, 26)).RaycastTarget = false;
            var bar = Image(cell, "AwardBar", art.BarFill, Bottom, new Vector2(0, -22), new Vector2(130, 16), AchievementsPanel.WonMedal);
            bar.Fill = FillMode.Horizontal;
            bar.RaycastTarget = false;
            awards.Bars.Add(bar);
        }
        awards.Title = Label(panel, "AwardTitle", "", Top, new Vector2(0, -920), new Vector2(880, 80), 58, GoldColour);
        awards.Description = Label(panel, "AwardDescription", "", Top, new Vector2(0, -995), new Vector2(880, 60), 40);
        awards.Detail = Label(panel, "AwardDetail", "", Top, new Vector2(0, -1060), new Vector2(880, 60), 40, new Color(0.78f, 0.82f, 0.95f, 1f));
        PanelBackButton(root, "AwardsBack", new Vector2(0, -545));
        menuLayer.FindChild("AwardsButton")!.GetComponent<UiButton>()!.AddClick(awards.Open);
    }

    /// <summary>The records panel's second page, each owned design's bests, opened by a round button at that panel's top right corner.</summary>
    private static void ComposeDesignBests(GameObject menuLayer)
    {
        var art = GameSession.Current.Assets.Art;
        var root = Panel(menuLayer, "DesignBests", "Bests by design", new Vector2(960, 1300));
        var panel = root.FindChild("DesignBestsPanel")!;
        var bests = root.AddComponent<DesignBestsPanel>();
        Label(panel, "DesignBestsSpeedHead", "Best speed", Top, new Vector2(50, -175), new Vector2(320, 60), 34, new Color(0.78f, 0.82f, 0.95f, 1f), TextAlign.Right);
        Label(panel, "DesignBestsCoinsHead", "Best coins", Top, new Vector2(315, -175), new Vector2(200, 60), 34, new Color(0.78f, 0.82f, 0.95f, 1f), TextAlign.Right);
        // A row is made for every thumbnail, owned or not, and the row's node is kept in Rows
        // beside its Speeds and Coins labels, so that the panel can handle whole rows by design
        // index.
        for (int i = 0; i < art.FidgetThumbnails.Length; i++)
        {
            // The height comes from DesignBestsPanel.RowY rather than from numbers here, so the
            // component and this layout share one rule for where a row goes.
            var row = Node(panel, "DesignBestRow" + i, Top, new Vector2(0, DesignBestsPanel.RowY(i)), new Vector2(860, 86));
            Image(row, "DesignBestPlate", art.Pixel, Centre, Vector2.Zero, new Vector2(860, 82), new Color(1f, 1f, 1f, 0.06f)).RaycastTarget = false;
            Image(row, "DesignBestPicture", art.FidgetThumbnails[i], Left, new Vector2(20, 0), new Vector2(74, 74)).RaycastTarget = false;
            Label(row, "DesignBestName", DesignBestsPanel.Design(i), Left, new Vector2(110, 0), new Vector2(200, 70), 36, align: TextAlign.Left);
            bests.Speeds.Add(Label(row, "DesignBestSpeed", "", Right, new Vector2(-240, 0), new Vector2(320, 70), 38, GoldColour, TextAlign.Right));
            bests.Coins.Add(Label(row, "DesignBestCoins", "", Right, new Vector2(-20, 0), new Vector2(190, 70), 38, GoldColour, TextAlign.Right));
            bests.Rows.Add(row);
        }
        bests.Empty = Label(panel, "DesignBestsEmpty", "Play a round to set your first bests", Top, new Vector2(0, -300), new Vector2(860, 70), 40);
        PanelBackButton(root, "DesignBestsBack", new Vector2(0, -540));
        // Its button sits on the records panel, above that panel's back button.
        var stats = menuLayer.FindChild("Stats")!;
        // Unlike the other three panels, this one's button is made here with its handler at once,
        // because it belongs on the records panel and not in the goals row. The records panel must
        // already be under the menu layer.
        IconButton(stats.FindChild("StatsPanel")!, "DesignBestsButton", GoalsArt.Glyph(AchievementGlyph.Spinner), TopRight, new Vector2(-58, -46), 100, bests.Open, RecordsButtonColour);
    }

    /// <summary>
    /// Needs the in-game screen and a RoundMeter on the spinner to exist already. The component
    /// goes on the screen's layer rather than on the line's node, so hiding the node would not
    /// switch the component off.
    /// </summary>
    private static void ComposeMissionLine(SharedObjects p)
    {
        var inGame = p.UI.inGameUI.GameObject;
        var line = inGame.AddComponent<MissionLine>();
        line.spinner = p.Spinner;
        line.meter = p.Spinner.GetComponent<RoundMeter>()!;
        // Above the top bar, in the band the menu's banner takes (a new game's round has none).
        var node = Node(inGame, "MissionLine", Top, new Vector2(0, -40), new Vector2(1000, 64));
        Image(node, "MissionLinePlate", GameSession.Current.Assets.Art.Button, Centre, Vector2.Zero, new Vector2(1000, 62), new Color(0.05f, 0.06f, 0.16f, 0.55f)).RaycastTarget = false;
        Image(node, "MissionLineFlag", GoalsArt.IconFlag, Left, new Vector2(40, 0), new Vector2(48, 48), MissionsButtonColour).RaycastTarget = false;
        // Nodes anchored at a side are placed by that side.
        line.Text = Label(node, "MissionLineText", "", Left, new Vector2(80, 0), new Vector2(660, 60), 38, align: TextAlign.Left);
        // Value and goal meet to read as one figure: on the 1000-wide line the value is
        // right-aligned in 740 to 850 and the goal left-aligned in 850 to 980. The text on the
        // left ends at 740, so the three boxes touch without overlapping.
        line.Value = Label(node, "MissionLineValue", "", Right, new Vector2(-150, 0), new Vector2(110, 60), 40, GoldColour, TextAlign.Right);
        line.Goal = Label(node, "MissionLineGoal", "", Right, new Vector2(-20, 0), new Vector2(130, 60), 40, align: TextAlign.Left);
    }

    /// <summary>
    /// Lays a second ring of ticks round the speed ring, with the same tick count, angles and full
    /// speed, so that a place on one ring stands for the same speed on the other. Changing the
    /// angles in ComposeFeel means changing them here too.
    /// </summary>
    private static void ComposeGhost(SharedObjects p)
    {
        var ui = p.UI.inGameUI;
        var ghost = ui.GameObject.AddComponent<GhostRace>();
        ghost.spinner = p.Spinner;
        ghost.meter = p.Spinner.GetComponent<RoundMeter>()!;
        ghost.fullSpeed = GaugeFull;
        // 3.85 + 0.45 gives 4.3. With ticks centred on their radius, the speed ring's reach out to
        // 4.06 and these start at 4.14, so the two rings stay apart.
        ghost.radius = GaugeRadius + 0.45f;
        var ring = new GameObject("GhostRing");
        ring.Transform.LocalPosition = SpinnerPosition;
        for (int i = 0; i < GaugeTicks; i++)
        {
            // Clockwise from the top in steps of 7.5 degrees. The half step puts tick 0 at 86.25
            // and tick 47 at -266.25, which is 93.75, so the first and last ticks stand evenly on
            // either side of the top. Dividing by 57.29578 turns degrees into radians.
            float a = 90f - 360f * (i + 0.5f) / GaugeTicks;
            var tick = ring.AddChild("GhostTick");
            tick.Transform.LocalPosition = new Vector3(MathF.Cos(a / 57.29578f), MathF.Sin(a / 57.29578f), 0) * ghost.radius;
            // The sprite's long side points up at angle 0, so taking 90 off turns it to point
            // outward from the centre.
            tick.Transform.LocalAngle = a - 90f;
            var look = tick.AddComponent<SpriteRenderer>();
            look.Sprite = FeelArt.GaugeTick;
            look.Size = new Vector2(0.13f, 0.32f);
            look.SortingOrder = GaugeOrder;
            ghost.ticks.Add(look);
        }
        // Larger than the ticks, and given no position or angle here, unlike them; GhostRace gets
        // its renderer as a separate field, not as an entry in ticks.
        var head = ring.AddChild("GhostHead").AddComponent<SpriteRenderer>();
        head.Sprite = FeelArt.GaugeTick;
        head.Size = new Vector2(0.24f, 0.62f);
        head.SortingOrder = GaugeOrder;
        ghost.head = head;
        // The ring starts hidden. GhostRace sits on the in-game screen and not on the ring, so it
        // can still run and switch the ring on.
        ring.SetActive(false);
        ghost.ring = ring;
    }

    /// <summary>
    /// Over the logo on the menu and over the spinner's upper arm in a round (below the info line),
    /// clear of every button; it waits out the popups.
    /// </summary>
    private static void ComposeAchievementMoment(GameObject popupCanvas)
    {
        // Two nested nodes of one size: the outer one carries the component and is the rect given
        // as Place, the inner one holds all that is seen and is given as Banner. The banner can
        // thus be hidden without switching off the component.
        var root = Node(popupCanvas, "AchievementMoment", Centre, Vector2.Zero, new Vector2(820, 170));
        var moment = root.AddComponent<AchievementMoment>();
        moment.Place = root.GetComponent<UiRect>()!;
        moment.MenuPlace = new Vector2(0, 640);
        moment.PlayPlace = new Vector2(0, 190);
        var banner = Node(root, "AchievementBanner", Centre, Vector2.Zero, new Vector2(820, 170));
        // Made before the plate, so the plate is drawn over the middle of the burst and the text
        // stays readable.
        moment.Sparkle = SparkleBurst(banner, "AchievementSparkle", Centre, Vector2.Zero, 14, 160, 440, 90, 0.4f);
        var plate = Image(banner, "AchievementPlate", GameSession.Current.Assets.Art.Button, Centre, Vector2.Zero, new Vector2(820, 170), new Color(0.1f, 0.05f, 0.2f, 0.92f));
        plate.RaycastTarget = false;
        Image(banner, "AchievementMedal", GoalsArt.Medal, Left, new Vector2(20, 0), new Vector2(140, 140), AchievementsPanel.WonMedal).RaycastTarget = false;
        // Starts without a sprite, as the achievement to show is not known yet. It is centred on
        // the medal: the medal spans 20 to 160 and the glyph 52 to 128, both with their middle at
        // 90.
        moment.Glyph = Image(banner, "AchievementGlyph", null, Left, new Vector2(52, 0), new Vector2(76, 76), Color.FromHex(0x5C3A00));
        moment.Glyph.RaycastTarget = false;
        Label(banner, "AchievementCaption", "Achievement!", Left, new Vector2(190, 38), new Vector2(600, 60), 40, new Color(0.78f, 0.82f, 0.95f, 1f), TextAlign.Left).RaycastTarget = false;
        moment.Name = Label(banner, "AchievementName", "", Left, new Vector2(190, -30), new Vector2(600, 80), 60, GoldColour, TextAlign.Left);
        moment.Name.RaycastTarget = false;
        moment.Banner = banner;
    }
}
