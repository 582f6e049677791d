/*
 * Creates the main, settings, character, reward and share canvases, then the UIManager that holds
 * references to their pieces. BuildMain runs first because it makes the Parts object that
 * BuildSettings goes on to fill; the UIManager comes last, since its fields are copied from Parts
 * and the returned canvases. A button press goes through the Op wrapper, which fetches the
 * controller, plays the click and runs the bound operation. The cancel actions of the overlays
 * look the controller up in the runtime instead. Offsets count from the anchor with y growing
 * downward, so a negative y lies above it.
 */
using System.Numerics;

namespace Vexmoor;

/// <summary>Builds the game's screens in code and hands them to a new screen controller: the main
/// canvas (header, title, score, difficulty buttons, menu, continue offer, countdown, game-over
/// badge), the settings panel, the character selection screen, the reward screen and the share screen.
/// Every button is bound to its operation here; the click sound plays on every press.</summary>
public static class ScreenBuilder
{
    /// <summary>
    /// The index is the difficulty slot used throughout: entry m captions the button "Mode{m}Btn"
    /// and belongs to ModeScores[m]. BuildMain loops over exactly three, so a fourth name alone
    /// would not appear.
    /// </summary>
    private static readonly string[] ModeNames = ["EASY", "NORMAL", "HARD"];

    /// <summary>Builds the screens and the screen controller. Call inside the scene's build (wakes
    /// deferred) so the controller's fields are set before it wakes.</summary>
    public static UIManager Build(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        // Buttons call the controller, which exists only at the end; they reach it through this box.
        var box = new UIManager[1];
        // Reads the box at the moment of the press, not when the button is made. Until the end of
        // Build the box holds null, so no bound operation may run during the build.
        UIManager U() => box[0];
        // Turns an operation on the controller into a plain click handler. Making the handler runs
        // nothing; on a press the sound comes first, so it is started before the operation can
        // close or switch the screen.
        Action Op(Action<UIManager> op) => () =>
        {
            var ui = U();
            ui.ButtonClickSound();
            op(ui);
        };

        // Hands back the canvas and, through the out parameter, the Parts object that the next
        // call needs.
        var main = BuildMain(rt, Op, out var parts);
        var settings = BuildSettings(rt, Op, parts);
        var characters = BuildCharacterSelection(rt, Op);
        var reward = BuildReward(rt, Op);
        var share = BuildShare(rt, Op, out var shareController);

        // The controller gets an object of its own, outside the canvases, so hiding a canvas does
        // not switch the controller off with it.
        var go = new GameObject(rt, "UIManager");
        go.AddComponent<HudLook>();
        // The box is filled only when AddComponent has returned, so code in this callback must use
        // u and not U(), which would still give null.
        box[0] = go.AddComponent<UIManager>(u =>
        {
            u.mainCanvas = main;
            u.characterSelectionUI = characters;
            u.header = parts.Header;
            u.title = parts.Title;
            u.score = parts.Score;
            u.bestScore = parts.BestScore;
            u.coinText = parts.CoinText;
            // The three slots follow ModeNames: 0 is EASY, 1 NORMAL and 2 HARD.
            u.scoreMode0 = parts.ModeScores[0];
            u.scoreMode1 = parts.ModeScores[1];
            u.scoreMode2 = parts.ModeScores[2];
            u.newBestScore = parts.NewBest;
            u.menuButtons = parts.Menu;
            u.dailyRewardBtn = parts.DailyBtn;
            u.dailyRewardBtnText = parts.DailyText;
            u.rewardUI = reward;
            u.settingsUI = settings;
            // The sound, music and frame-rate pieces come from BuildSettings; the other pieces in
            // Parts come from BuildMain. Without that call these four would be null and the
            // frame-rate list empty.
            u.soundOnBtn = parts.SoundOn;
            u.soundOffBtn = parts.SoundOff;
            u.musicOnBtn = parts.MusicOn;
            u.musicOffBtn = parts.MusicOff;
            u.modeBtns = parts.Modes;
            u.bgPanel = parts.Background;
            u.shareBtn = parts.ShareBtn;
            // This is the large button with the coin caption, which moves in and out of the
            // continue offer; watchRewardedAdBtn2 is the small "+" in the header. Both run
            // WatchRewardedAd.
            u.watchRewardedAdBtn = parts.WatchBtn;
            u.shareUI = share;
            u.shareUIController = shareController;
            u.watchRewardedAdBtn2 = parts.WatchBtn2;
            u.timerText = parts.TimerText;
            u.continueBtns = parts.Continue;
            // This is the text label, not the pill around it. The pill takes its cue from the
            // label through LabelBacking.
            u.allLevelCompleteText = parts.AllLevelComplete;
            // Hands over the list object itself, not a copy, so the controller and Parts refer to
            // the same list.
            u.frameRateBtns = parts.FrameRates;
            u.continueBtn = parts.ContinueButton;
            u.continueReason = parts.ContinueReason;
        });
        return box[0];
    }

    /// <summary>The pieces of the screens the controller holds.</summary>
    private sealed class Parts
    {
        /// <summary>
        /// The fields are nullable because they are filled step by step over two methods; they are
        /// complete only after both BuildMain and BuildSettings have run.
        /// </summary>
        public GameObject? Header, Title, NewBest, Menu, DailyBtn, Modes, Background, ShareBtn, WatchBtn, WatchBtn2, Continue;
        public GameObject? SoundOn, SoundOff, MusicOn, MusicOff;
        public UiText? Score, BestScore, CoinText, DailyText, TimerText, AllLevelComplete, ContinueReason;
        public UiButton? ContinueButton;
        public readonly UiText?[] ModeScores = new UiText?[3];
        /// <summary>
        /// Each entry pairs the number that SettingsScreen supplies with its button. The list is
        /// created here and only added to, so it is empty, not null, before the settings are built.
        /// </summary>
        public readonly List<(int, UiButton)> FrameRates = [];
    }

    /// <summary>
    /// Builds everything that shares the main canvas and returns that canvas. Pieces that later
    /// code switches on start inactive, and the components that drive them sit on the canvas, which
    /// stays active when a piece is hidden.
    /// </summary>
    private static GameObject BuildMain(Runtime rt, Func<Action<UIManager>, Action> op, out Parts parts)
    {
        parts = new Parts();
        var canvas = Ui.Canvas(rt, "MainCanvas", 0);
        var root = canvas.Transform;

        // Background: dims the scene behind the start screen.
        parts.Background = Ui.Backdrop(rt, root, new Color(0.02f, 0.03f, 0.08f, 0.55f)).GameObject;
        parts.Background.Name = "BgPanel";

        // Header bar: best score on the left, the daily reward in the middle, coins on the right.
        var header = new GameObject(rt, "Header", root);
        header.AddComponent<UiRect>(r =>
        {
            // The anchors run from 0 to 1 across and stay at 0 down, so the bar spans the full
            // width at the top edge. Size therefore gives only the height of 72, and the pivot at
            // y 0 makes the bar hang down from that edge.
            r.AnchorMin = new Vector2(0, 0);
            r.AnchorMax = new Vector2(1, 0);
            r.Pivot = new Vector2(0.5f, 0f);
            r.Size = new Vector2(0, 72);
        });
        header.AddComponent<UiPanel>(p =>
        {
            p.Color = new Color(0.04f, 0.05f, 0.10f, 0.78f);
            p.CornerRadius = 0f;
        });
        parts.Header = header;
        var ht = header.Transform;
        // The last argument anchors the label to the left end of the bar, so the offset is the
        // distance of its centre from there: 72 with a width of 80 covers 32 to 112, and the score
        // after it begins at 130.
        Ui.Label(rt, "BestCaption", ht, "BEST", 20, new Vector2(72, 0), new Vector2(80, 40), UiTheme.TextDim, TextAlign.Left, true, 0f);
        parts.BestScore = Ui.Label(rt, "BestScore", ht, "0", 34, new Vector2(200, 0), new Vector2(140, 50), UiTheme.Accent, TextAlign.Left, true, 0f);
        var daily = Ui.Button(rt, "DailyRewardBtn", ht, "GRAB YOUR REWARD!", Vector2.Zero, new Vector2(380, 50),
            op(u => u.GrabDailyReward()), ButtonStyle.Primary, 22);
        // The states are looked up by these keys, so renaming one means changing the code that
        // plays it too.
        daily.GameObject.AddComponent<AnimationController>(a =>
        {
            // Due: a slow pulse that keeps inviting; waiting: dimmed down.
            a.States["activate"] = new UiTween { Duration = 1.2f, FromScale = 1f, ToScale = 1.06f, PingPong = true, Loop = true, Ease = Ease.OutCubic };
            a.States["deactivate"] = new UiTween { Duration = 0.3f, FromAlpha = 1f, ToAlpha = 0.72f, FromScale = 1f, ToScale = 0.96f, Ease = Ease.OutCubic };
        });
        parts.DailyBtn = daily.GameObject;
        parts.DailyText = Ui.Caption(daily);
        // From here on the header pieces are anchored to the right end, so their x is negative.
        // The icon covers -311 to -273, the coin text -264 to -124, the "+" button -119 to -73 and
        // the "?" button -63 to -17. Widening one means shifting its neighbours.
        Ui.Image(rt, "CoinIcon", ht, UiArt.Coin, new Vector2(-292, 0), new Vector2(38, 38), 1f);
        parts.CoinText = Ui.Label(rt, "CoinText", ht, "0", 32, new Vector2(-194, 0), new Vector2(140, 50), UiTheme.Text, TextAlign.Left, true, 1f);
        var watch2 = Ui.Button(rt, "WatchRewardedAdBtn2", ht, "+", new Vector2(-96, 0), new Vector2(46, 46),
            op(u => u.WatchRewardedAd()), ButtonStyle.Primary, 30, 1f);
        Ui.Button(rt, "ControlsBtn", ht, "?", new Vector2(-40, 0), new Vector2(46, 46), op(u => u.ShowControls()), ButtonStyle.Normal, 28, 1f);
        parts.WatchBtn2 = watch2.GameObject;

        // Title of the start screen.
        var title = Ui.Label(rt, "Title", root, GameInfo.Title, 120, new Vector2(0, 190), new Vector2(900, 140), UiTheme.Accent, bold: true, anchorY: 0f);
        // A child of the title, so it moves, shows and hides with it; its offset counts from the
        // title and not from the screen.
        Ui.Label(rt, "Tagline", title.Transform, "TILT  -  ROLL  -  SURVIVE", 24, new Vector2(0, 82), new Vector2(700, 36), UiTheme.TextDim, bold: true);
        parts.Title = title.GameObject;

        // Score of the game screen on a dark pill (it stands over the boards), with its pulse on every change.
        var scorePill = Ui.Panel(rt, "ScorePill", root, new Vector2(0, 150), new Vector2(150, 124), UiTheme.Panel.WithAlpha(0.9f), 30f, 0.5f, 0f);
        // The label has the same anchor and offset as the pill but is its sibling, not its child,
        // so a move must be made in both places.
        var score = Ui.Label(rt, "Score", root, "0", 100, new Vector2(0, 150), new Vector2(420, 120), UiTheme.Text, bold: true, anchorY: 0f);
        score.GameObject.AddComponent<AnimationController>();
        // Ties the pill to the score label. The width per character is set here for text of size
        // 100; the final message further down, at size 30, keeps the component's default.
        scorePill.GameObject.AddComponent<LabelBacking>(b =>
        {
            b.label = score;
            b.perChar = 62f;
        });
        parts.Score = score;

        var newBest = Ui.Panel(rt, "NewBestScore", root, new Vector2(0, 232), new Vector2(220, 44), UiTheme.Accent, 22f, 0.5f, 0f);
        Ui.Label(rt, "Text", newBest.Transform, "NEW BEST!", 24, Vector2.Zero, new Vector2(210, 40), UiTheme.TextOnAccent, bold: true);
        newBest.GameObject.AddComponent<AnimationController>();
        // Goes with the AnimationController above: the badge animates when it is switched on, so
        // whoever shows it only has to activate it. No state is named here, unlike for the reward
        // coin, which asks for "spin".
        newBest.GameObject.AddComponent<PlayOnEnable>();
        parts.NewBest = newBest.GameObject;

        var share = Ui.Button(rt, "ShareBtn", root, "SHARE", new Vector2(240, 150), new Vector2(150, 50),
            op(u => u.ShowShareUI()), ButtonStyle.Normal, 22, 0.5f, 0f);
        parts.ShareBtn = share.GameObject;

        // The three difficulty buttons, each with its best score.
        var modes = Ui.Node(rt, "ModeBtns", root, new Vector2(0, 30), new Vector2(980, 170));
        // The centres are -325, 0 and 325. At 295 wide the buttons stand 30 apart, and the row
        // reaches 472.5 to either side, inside the 490 of its node.
        for (int m = 0; m < 3; m++)
        {
            var b = Ui.Button(rt, "Mode" + m + "Btn", modes.Transform, ModeNames[m], new Vector2(-325 + 325 * m, 0),
                new Vector2(295, 160), op(u => u.StartGame()), ButtonStyle.Normal, 40);
            var caption = Ui.Caption(b);
            // Lifts the caption from the middle of the button to 34 above it, which frees the
            // lower half for the "BEST" line at 18 and the score at 50.
            caption.GetComponent<UiRect>()!.Offset = new Vector2(0, -34);
            const bool primary = false;
            Ui.Label(rt, "BestCaption", b.Transform, "BEST", 18, new Vector2(0, 18), new Vector2(200, 26),
                primary ? UiTheme.TextOnAccent.WithAlpha(0.7f) : UiTheme.TextDim, bold: true);
            parts.ModeScores[m] = Ui.Label(rt, "Score", b.Transform, "0", 34, new Vector2(0, 50), new Vector2(200, 40),
                primary ? UiTheme.TextOnAccent : UiTheme.Accent, bold: true);
        }
        parts.Modes = modes;

        // Watch for coins: on the start screen at launch, on the game-over screen and in the continue offer.
        var watch = Ui.Button(rt, "WatchRewardedAdBtn", root, "WATCH A BREAK  +50 COINS", new Vector2(0, 205),
            new Vector2(420, 60), op(u => u.WatchRewardedAd()), ButtonStyle.Normal, 24);
        // Relies on Ui.Button putting a UiPanel on the button's object; without one this line
        // would throw.
        watch.GetComponent<UiPanel>()!.OutlineColor = UiTheme.Accent.WithAlpha(0.8f);
        watch.GameObject.AddComponent<AnimationController>();
        // Hidden until a screen shows it: the start screen shows it only before the first game over
        // since launch, and a start screen built later (back from the extras) must not inherit it.
        watch.GameObject.SetActive(false);
        parts.WatchBtn = watch.GameObject;

        // Menu row along the bottom.
        var menu = Ui.Node(rt, "MenuButtons", root, new Vector2(0, -58), new Vector2(1220, 64), 0.5f, 1f);
        (string Caption, Action Click)[] items =
        [
            ("SETTINGS", op(u => u.ShowSettingsUI())),
            ("CHARACTERS", op(u => u.ShowCharacterSelectionScene())),
            ("LEADERBOARD", op(u => u.ShowLeaderboardUI())),
            ("ACHIEVEMENTS", op(u => u.ShowAchievementsUI())),
            ("RATE", op(u => u.RateApp())),
            ("NEWS", op(u => u.OpenNewsPage())),
            ("COMMUNITY", op(u => u.OpenCommunityPage())),
            ("EXTRAS", op(u => u.OpenExtras())),
        ];
        // Eight items of width 144 at a step of 152 leave gaps of 8. The first centre is -532 and
        // the last is -532 + 152 * 7 = 532, so the row is centred and reaches 604 to either side,
        // inside the node's 610. Adding or removing an item means working out the start and the
        // step again.
        for (int i = 0; i < items.Length; i++)
        {
            Ui.Button(rt, items[i].Caption[..1] + items[i].Caption[1..].ToLowerInvariant() + "Btn", menu.Transform, items[i].Caption,
                new Vector2(-532 + 152 * i, 0), new Vector2(144, 56), items[i].Click, ButtonStyle.Quiet, 18);
        }
        parts.Menu = menu;

        // Countdown panel (its parent object is shown by the game controller when a game starts).
        var timerPanel = Ui.Panel(rt, "TimerPanel", root, new Vector2(-110, 150), new Vector2(170, 100), UiTheme.Panel, 18f, 1f, 0f);
        Ui.Label(rt, "Caption", timerPanel.Transform, "TIME", 18, new Vector2(0, -28), new Vector2(150, 26), UiTheme.TextDim, bold: true);
        parts.TimerText = Ui.Label(rt, "TimerText", timerPanel.Transform, "", 50, new Vector2(0, 12), new Vector2(150, 60), UiTheme.Text, bold: true);
        // Kept in a local because FeedbackCues needs it below. The "tick" state sets no Loop,
        // unlike the daily button's "activate", so each beat has to be started.
        var timerPulse = timerPanel.GameObject.AddComponent<AnimationController>(a =>
            a.States["tick"] = new UiTween { Duration = 0.3f, FromScale = 1f, ToScale = 1.14f, PingPong = true, Ease = Ease.OutCubic });
        timerPanel.GameObject.SetActive(false);

        // The hint of the moment (the guide moves it to where it covers nothing that matters).
        var hint = Ui.Panel(rt, "HintPill", root, new Vector2(0, -64), new Vector2(940, 56), UiTheme.Panel.WithAlpha(0.94f), 28f, 0.5f, 1f);
        hint.OutlineColor = UiTheme.AccentLight.WithAlpha(0.5f);
        var hintText = Ui.Label(rt, "Text", hint.Transform, "", 22, Vector2.Zero, new Vector2(910, 50), UiTheme.Text, bold: true);
        hint.GameObject.SetActive(false);
        // The guide sits on the canvas and not on the pill: on the pill it would be switched off
        // together with it and could not bring it back.
        canvas.AddComponent<HintGuide>(g =>
        {
            g.pill = hint.GameObject;
            g.label = hintText;
        });

        // Short marks of what just happened (a hole filled, a board done, the gate, a continue).
        var mark = Ui.Panel(rt, "FeedbackMark", root, new Vector2(0, 268), new Vector2(420, 48), UiTheme.Panel.WithAlpha(0.92f), 24f, 0.5f, 0f);
        mark.OutlineColor = UiTheme.Accent.WithAlpha(0.7f);
        var markText = Ui.Label(rt, "Text", mark.Transform, "", 24, Vector2.Zero, new Vector2(400, 44), UiTheme.Accent, bold: true);
        mark.GameObject.AddComponent<AnimationController>();
        mark.GameObject.SetActive(false);
        canvas.AddComponent<HideBallsBeforePlay>();
        // Gets the countdown's pulse as well as the mark, so this one component drives both. It
        // must be added after the timer panel and the mark exist.
        canvas.AddComponent<FeedbackCues>(f =>
        {
            f.mark = mark.GameObject;
            f.markText = markText;
            f.timerPulse = timerPulse;
        });

        // The continue offer. While it is open the watch button stands inside it, beside the continue
        // (the controller moves it in and out); with too few coins the continue looks disabled and
        // says why.
        var offer = Dialog.Inline(rt, root, new DialogLook
        {
            PanelName = "ContinueBtns",
            PanelSize = new Vector2(780, 360),
            PopIn = true,
            Title = "TIME'S UP!",
            TitleSize = 52,
            TitleY = -128,
            TitleHeight = 64,
            Message = "Keep rolling on this board for " + UIManager.ContinueCost + " coins?",
            MessageSize = 24,
            MessageY = -72,
            MessageHeight = 36,
        }).Card;
        // The caption and the message above both take the price from ContinueCost, so the offer
        // cannot show two different prices. The place comes from UIManager too, because the
        // controller puts the watch button beside this one.
        var cont = Ui.Button(rt, "ContinueBtn", offer.Transform, "CONTINUE  -  " + UIManager.ContinueCost + " COINS", UIManager.OfferContinuePlace,
            new Vector2(340, 66), op(u => u.ContinueGame()), ButtonStyle.Primary, 24);
        // Placed relative to the continue button, so it follows when that moves. The button is 66
        // high and ends 33 below its centre; this line, 30 high and centred 50 below, begins at
        // 35. It starts empty and takes its text from the controller.
        parts.ContinueReason = Ui.Label(rt, "Reason", offer.Transform, "", 20, UIManager.OfferContinuePlace + new Vector2(0, 50),
            new Vector2(340, 30), UiTheme.Bad, bold: true);
        Ui.Button(rt, "NoThanksBtn", offer.Transform, "NO THANKS", new Vector2(0, 130), new Vector2(260, 52),
            op(u => u.NoThanks()), ButtonStyle.Quiet, 22);
        // Gives keys and gamepad a starting point whenever the offer is switched on. The offer is
        // a card inside the main canvas and gets no modal with a cancel action here, unlike the
        // reward and share screens.
        offer.GameObject.AddComponent<SelectOnEnable>(s => s.target = cont.GameObject);
        offer.GameObject.SetActive(false);
        parts.Continue = offer.GameObject;
        parts.ContinueButton = cont;

        // The final message of the level mode: on a dark pill between the difficulties and the watch
        // button, clear of the score and the new-best badge (shown only once it has its text).
        var finalPill = Ui.Panel(rt, "AllLevelComplete", root, new Vector2(0, 145), new Vector2(1000, 48), UiTheme.Panel.WithAlpha(0.94f), 24f);
        finalPill.OutlineColor = UiTheme.Accent.WithAlpha(0.7f);
        parts.AllLevelComplete = Ui.Label(rt, "AllLevelCompleteText", finalPill.Transform, "", 30, Vector2.Zero, new Vector2(980, 44),
            UiTheme.Accent, bold: true);
        // A copy in a local is needed because C# does not let a lambda capture an out parameter,
        // and parts is one.
        var finalText = parts.AllLevelComplete;
        finalPill.GameObject.AddComponent<LabelBacking>(b => b.label = finalText);

        return canvas;
    }

    /// <summary>
    /// Leaves the layout to SettingsScreen and copies the returned pieces into the Parts object
    /// that BuildMain made. The controller is passed as a function, since it does not exist yet and
    /// can only be looked up later.
    /// </summary>
    private static GameObject BuildSettings(Runtime rt, Func<Action<UIManager>, Action> op, Parts parts)
    {
        var built = SettingsScreen.Build(rt, op, () => Controller(rt));
        parts.SoundOn = built.SoundOn;
        parts.SoundOff = built.SoundOff;
        parts.MusicOn = built.MusicOn;
        parts.MusicOff = built.MusicOff;
        parts.FrameRates.AddRange(built.FrameRates);
        // Has to follow the build, because it searches the finished canvas for the slot.
        AddShowHintsAgain(rt, built.Canvas, op);
        return built.Canvas;
    }

    /// <summary>"Show hints again" in the settings: a row of its own in the slot the accessibility page
    /// keeps for it, with a caption and a line on what it does.</summary>
    private static void AddShowHintsAgain(Runtime rt, GameObject settings, Func<Action<UIManager>, Action> op)
    {
        // The path is matched by object name, so renaming the panel, the page or the slot in the
        // settings makes the search fail. The method then returns quietly: the settings still
        // work, only without the hints row.
        var slot = settings.Transform.Find("Panel/AccessibilityPage/HintsSlot");
        if (slot == null || slot.GameObject.GetComponent<UiRect>() is not UiRect place)
            return;
        // The row goes beside the slot under the same parent, so the slot's offset can be used
        // unchanged. The parent cannot be null, as the slot was found below the page.
        var page = slot.Parent!;
        // Caption and description sit 12 above and 18 below the slot's middle. Their x values
        // differ because their widths do: -270 - 200 and -220 - 250 both put the left edge at
        // -470, so the left-aligned texts line up.
        Ui.Label(rt, "HintsCaption", page, "HINTS", 24, new Vector2(-270, place.Offset.Y - 12), new Vector2(400, 40),
            UiTheme.Text, TextAlign.Left, true);
        Ui.Label(rt, "HintsDescription", page, "Tilting, the gate, cores and sinking tiles told again", 17,
            new Vector2(-220, place.Offset.Y + 18), new Vector2(500, 24), UiTheme.TextDim, TextAlign.Left);
        // Takes over the slot's offset and size exactly, so changing the slot in the settings
        // screen moves and resizes this button.
        Ui.Button(rt, "ShowHintsAgainBtn", page, UIManager.ShowHintsAgainCaption, place.Offset, place.Size,
            op(u => u.ShowHintsAgain()), ButtonStyle.Normal, 20);
    }

    /// <summary>
    /// Searches the runtime at each call, for code that cannot reach the box in Build. It gives
    /// null while no controller exists, which is why the cancel actions call through "?.".
    /// </summary>
    private static UIManager? Controller(Runtime rt) => rt.FindFirst<UIManager>();

    /// <summary>
    /// The preview, the name and the buttons all work on one CharacterSelectionUI on the canvas.
    /// That component is created midway, because the buttons after it need it for their actions.
    /// </summary>
    private static GameObject BuildCharacterSelection(Runtime rt, Func<Action<UIManager>, Action> op)
    {
        // A full-window screen: the overlay's canvas and modal close, but its own layout instead of a card.
        var canvas = Dialog.Overlay(rt, new DialogLook { Name = "CharacterSelectionUI", SortOrder = 8 });
        var root = canvas.Transform;
        Ui.Backdrop(rt, root, new Color(0.03f, 0.04f, 0.09f, 0.96f));
        Ui.Label(rt, "Heading", root, "CHOOSE YOUR BALL", 48, new Vector2(0, 60), new Vector2(900, 64), UiTheme.Accent, bold: true, anchorY: 0f);

        var stage = Ui.Panel(rt, "Stage", root, new Vector2(0, -85), new Vector2(320, 300), UiTheme.PanelLight, 24f);
        var preview = Ui.Image(rt, "Preview", stage.Transform, null, new Vector2(0, -10), new Vector2(240, 240));
        var name = Ui.Label(rt, "Name", root, "", 38, new Vector2(0, 92), new Vector2(600, 50), UiTheme.Text, bold: true);

        var selection = canvas.AddComponent<CharacterSelectionUI>(c =>
        {
            c.previewImage = preview;
            c.nameText = name;
        });
        Ui.Button(rt, "PrevBtn", root, "<", new Vector2(-250, -85), new Vector2(76, 76), Click(() => selection.Browse(-1)), ButtonStyle.Normal, 40);
        Ui.Button(rt, "NextBtn", root, ">", new Vector2(250, -85), new Vector2(76, 76), Click(() => selection.Browse(1)), ButtonStyle.Normal, 40);

        // Only the empty row is made here. This field and selectBtn are set after AddComponent has
        // returned, which works because the wakes are deferred until the whole build is done.
        selection.thumbnailRow = Ui.Node(rt, "Thumbnails", root, new Vector2(0, 185), new Vector2(900, 100)).Transform;

        // SelectShown is bound to the component at this point, so the component must already
        // exist.
        selection.selectBtn = Ui.Button(rt, "SelectBtn", root, "SELECT", new Vector2(-130, 292), new Vector2(230, 60),
            Click(selection.SelectShown), ButtonStyle.Primary);
        Ui.Button(rt, "BackBtn", root, "BACK", new Vector2(130, 292), new Vector2(230, 60), op(u => u.CloseCharacterSelectionScene()));
        // The main canvas is hidden while this is open, so nothing below needs blocking.
        Dialog.Modal(canvas, () => Controller(rt)?.CloseCharacterSelectionScene(), selection.selectBtn.GameObject, blockBelow: false);
        return canvas;

        // Wraps an action that does not need the controller, so that these buttons get the click
        // sound as well. The wrapper still fetches the controller to play it, so they too must not
        // be pressed before Build has finished.
        Action Click(Action a) => op(_ => a());
    }

    /// <summary>
    /// Lays out the screen that RewardUIController animates. The COLLECT button is hidden by Reward
    /// while the count runs, then shown and selected at its end.
    /// </summary>
    private static GameObject BuildReward(Runtime rt, Func<Action<UIManager>, Action> op)
    {
        var dialog = Dialog.Build(rt, new DialogLook
        {
            Name = "RewardUI",
            SortOrder = 20,
            PanelSize = new Vector2(520, 400),
            PopIn = true,
            Title = "REWARD!",
            TitleSize = 50,
            TitleY = -145,
            TitleHeight = 64,
        });
        var canvas = dialog.Canvas!;
        var root = canvas.Transform;
        var panel = dialog.Panel;
        var heading = dialog.Heading;
        var coin = Ui.Image(rt, "Coin", panel, UiArt.Coin, new Vector2(0, -40), new Vector2(120, 120));
        // Despite its name, "spin" turns nothing: it swells the coin from 1 to 1.15 and back in a
        // loop. PlayOnEnable below must name the same key.
        coin.GameObject.AddComponent<AnimationController>(a =>
            a.States["spin"] = new UiTween { Duration = 0.9f, FromScale = 1f, ToScale = 1.15f, PingPong = true, Loop = true });
        coin.GameObject.AddComponent<PlayOnEnable>(p => p.state = "spin");
        var amount = Ui.Label(rt, "Amount", panel, "+0", 64, new Vector2(0, 68), new Vector2(300, 76), UiTheme.Text, bold: true);
        var close = Ui.Button(rt, "CollectBtn", panel, "COLLECT", new Vector2(0, 150), new Vector2(240, 60), op(u => u.HideRewardUI()), ButtonStyle.Primary);

        // The coins hang on the canvas and not on the panel, because the controller sets their
        // offsets from the screen centre, where they start, towards coinTarget. The count shapes
        // the animation: ten coins burst out 36 degrees apart, and coin i sets off for the counter
        // at 0.25 + 0.04 * i of the duration, so the last at 0.61. They stay hidden until Reward
        // shows them.
        var flying = new List<UiRect>();
        for (int i = 0; i < 10; i++)
        {
            var c = Ui.Image(rt, "FlyingCoin", root, UiArt.Coin, Vector2.Zero, new Vector2(44, 44));
            c.GameObject.SetActive(false);
            flying.Add(c.GetComponent<UiRect>()!);
        }
        // On the canvas, the controller's own object is the whole screen: Reward switches it on if
        // needed, and closing it triggers OnDisable, which ends the animation and hides the coins.
        // The target and the duration keep the defaults of the class.
        canvas.AddComponent<RewardUIController>(r =>
        {
            r.amountText = amount;
            r.titleText = heading;
            r.closeBtn = close.GameObject;
            r.flyingCoins = flying;
        });
        // Cancel ends in the same HideRewardUI as COLLECT, but without passing through op. Closing
        // during the count loses nothing, as Reward fills the wallet at its start.
        dialog.Modal(() => Controller(rt)?.HideRewardUI(), close.GameObject);
        return canvas;
    }

    /// <summary>
    /// Builds the share screen and returns its controller separately, because UIManager keeps both
    /// the canvas and the controller.
    /// </summary>
    private static GameObject BuildShare(Runtime rt, Func<Action<UIManager>, Action> op, out ShareUIController controller)
    {
        var dialog = Dialog.Build(rt, new DialogLook
        {
            Name = "ShareUI",
            SortOrder = 20,
            PanelSize = new Vector2(960, 620),
            PopIn = true,
            Title = "SHARE",
            TitleSize = 46,
            TitleY = -262,
            TextMargin = 30,
        });
        var canvas = dialog.Canvas!;
        var panel = dialog.Panel;
        var frame = Ui.Panel(rt, "Frame", panel, new Vector2(-120, -30), new Vector2(660, 380), new Color(0, 0, 0, 0.5f), 10f);
        // The picture leaves a margin of 10 in its frame. The card below is its child, so its
        // place counts from the picture's centre: at (-206, 98) and 204 by 140 it lies 12 from the
        // left and 12 from the bottom edge.
        var shot = Ui.Image(rt, "Screenshot", frame.Transform, null, Vector2.Zero, new Vector2(640, 360));
        // The card the saved picture carries, shown over the preview as it will be drawn.
        var card = Ui.Panel(rt, "Card", shot.Transform, new Vector2(-206, 98), new Vector2(204, 140), new Color(0.05f, 0.06f, 0.1f, 0.88f), 10f);
        Ui.Label(rt, "CardHeading", card.Transform, GameInfo.Title.ToUpperInvariant(), 20, new Vector2(0, -48), new Vector2(184, 26),
            UiTheme.Accent, bold: true);
        // The lines stand at -14, 14 and 42 under the heading at -48; the last ends at 55, inside
        // the card's half height of 70. A fourth would end at 83 and stick out.
        var cardLines = new UiText[3];
        for (int i = 0; i < cardLines.Length; i++)
            cardLines[i] = Ui.Label(rt, $"CardLine{i}", card.Transform, "", 18, new Vector2(0, -14 + i * 28), new Vector2(184, 26),
                UiTheme.Text, TextAlign.Left);
        Ui.Label(rt, "ClipCaption", panel, "LAST MOMENTS", 18, new Vector2(330, -200), new Vector2(220, 26), UiTheme.TextDim, bold: true);
        // Covers 215 to 445 across, while the large frame ends at 210, so widening either one
        // makes them overlap.
        var clipFrame = Ui.Panel(rt, "ClipFrame", panel, new Vector2(330, -120), new Vector2(230, 132), new Color(0, 0, 0, 0.5f), 8f);
        var clip = Ui.Image(rt, "Clip", clipFrame.Transform, null, Vector2.Zero, new Vector2(220, 124));
        var status = Ui.Label(rt, "Status", panel, "", 20, new Vector2(0, 190), new Vector2(900, 30), UiTheme.TextDim);
        // Made without an action, since the controller that saves the picture needs this button
        // first; the action is added once both exist.
        var save = Ui.Button(rt, "SaveBtn", panel, "SAVE PICTURE", new Vector2(-130, 252), new Vector2(240, 58), null, ButtonStyle.Primary);
        Ui.Button(rt, "CloseBtn", panel, "CLOSE", new Vector2(130, 252), new Vector2(240, 58), op(u => u.HideShareUI()));
        var c = canvas.AddComponent<ShareUIController>(s =>
        {
            s.screenshotImage = shot;
            s.cardPanel = card.GameObject;
            s.cardLines = cardLines;
            s.clipImage = clip;
            s.statusText = status;
            s.saveBtn = save;
        });
        // Uses the local c because a lambda cannot capture the out parameter controller. Going
        // through op gives this late handler the click sound like the others.
        save.Clicked += op(_ => c.SavePicture());
        dialog.Modal(() => Controller(rt)?.HideShareUI(), save.GameObject);
        controller = c;
        return canvas;
    }
}
