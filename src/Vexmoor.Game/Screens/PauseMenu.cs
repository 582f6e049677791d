using System.Numerics;

namespace Vexmoor;

/// <summary>The pause card: Resume, Restart, Main menu and Quit game, in the look of the game's other
/// dialogs. The host freezes time and opens it; it answers by mouse, keys and gamepad through the
/// event system like every other overlay. Quit game asks once more before the host closes the
/// window. It lives on an object that survives scene loads, so every scene can be paused; Restart
/// and Main menu show only while a game is under way.</summary>
public sealed class PauseMenu : Component
{
    public const string ObjectName = "PauseMenu";
    public const int SortOrder = 90;

    private GameObject? _canvas;
    private GameObject? _card, _confirm;
    private UiButton? _resume, _restart, _mainMenu, _controls, _quit, _keepPlaying;
    private ModalOverlay? _modal;

    /// <summary>The player chose to go on (Resume, Esc, or before a restart or a return to the menu).</summary>
    public event Action? ResumeRequested;

    /// <summary>The player confirmed Quit game.</summary>
    public event Action? QuitRequested;

    public bool IsOpen => _canvas != null && _canvas.ActiveSelf;

    /// <summary>True while the "Quit the game?" question is shown.</summary>
    public bool IsAskingToQuit => IsOpen && _confirm != null && _confirm.ActiveSelf;

    /// <summary>The pause menu of this runtime, made on first use.</summary>
    public static PauseMenu For(Runtime rt) => SharedOverlay.For<PauseMenu>(rt, ObjectName);

    protected override void Awake() => Build();

    protected override void OnDestroy() => Destroy(_canvas);

    public void Open()
    {
        if (_canvas == null || IsOpen)
            return;
        bool inGame = GameInProgress();
        _restart?.GameObject.SetActive(inGame);
        _mainMenu?.GameObject.SetActive(inGame);
        LayOutCard();
        ShowCard();
        _canvas.SetActive(true);
        _modal?.SelectFirst();
    }

    public void Close() => _canvas?.SetActive(false);

    // Stacks the shown buttons under the heading and fits the card around them.
    private void LayOutCard()
    {
        if (_card == null)
            return;
        UiButton?[] buttons = [_resume, _restart, _mainMenu, _controls, _quit];
        int shown = 0;
        foreach (var b in buttons)
            if (b != null && b.GameObject.ActiveSelf)
                shown++;
        const float step = 72f, heading = 120f, foot = 80f;
        float height = heading + shown * step + foot;
        var cardRect = _card.GetComponent<UiRect>()!;
        cardRect.Size = new Vector2(cardRect.Size.X, height);
        float y = -height / 2 + heading + step / 2 - 10f;
        foreach (var b in buttons)
        {
            if (b == null || !b.GameObject.ActiveSelf)
                continue;
            b.GetComponent<UiRect>()!.Offset = new Vector2(0, y);
            y += step;
        }
        _card.Transform.Find("Heading")!.GameObject.GetComponent<UiRect>()!.Offset = new Vector2(0, -height / 2 + 58f);
        _card.Transform.Find("Hint")!.GameObject.GetComponent<UiRect>()!.Offset = new Vector2(0, height / 2 - 40f);
    }

    private static bool GameInProgress()
    {
        var gm = GameManager.Instance;
        return gm.IsAlive() && gm!.GameState is GameState.Playing or GameState.GameOver;
    }

    // ---- what the buttons do ---------------------------------------------------------------------

    public void Resume()
    {
        Close();
        ResumeRequested?.Invoke();
    }

    /// <summary>Starts the current difficulty again from its first board.</summary>
    public void Restart()
    {
        Resume();
        var gm = GameManager.Instance;
        if (gm.IsAlive())
            gm!.RestartGame(0f);
    }

    /// <summary>Back to the start screen: a plain reload of the game scene, without the restart flag.</summary>
    public void MainMenu()
    {
        Resume();
        GameManager.isRestart = false;
        if (Scenes.SceneCountInBuildSettings > 0)
            Scenes.LoadScene(0);
    }

    public void AskToQuit()
    {
        _card?.SetActive(false);
        _confirm?.SetActive(true);
        if (_keepPlaying != null)
            Runtime.EventSystem.SetSelected(_keepPlaying.GameObject);
    }

    public void ConfirmQuit() => QuitRequested?.Invoke();

    /// <summary>Esc: from the question back to the card, from the card back to the game.</summary>
    private void Cancel()
    {
        if (IsAskingToQuit)
            ShowCard();
        else
            Resume();
    }

    private void ShowCard()
    {
        _confirm?.SetActive(false);
        _card?.SetActive(true);
        if (_resume != null && _canvas != null && _canvas.ActiveSelf)
            Runtime.EventSystem.SetSelected(_resume.GameObject);
    }

    private static Action Op(Action a) => () =>
    {
        SoundManager.PlayButtonClick();
        a();
    };

    private void Build()
    {
        var rt = Runtime;
        var dialog = Dialog.Build(rt, new DialogLook
        {
            Name = "PauseUI",
            SortOrder = SortOrder,
            KeepAcrossScenes = true,
            PanelSize = new Vector2(520, 470),
            PopIn = true,
            Title = "PAUSED",
            TitleSize = 48,
            TitleY = -175,
        });
        var canvas = dialog.Canvas!;
        var ct = dialog.Panel;
        _resume = Ui.Button(rt, "ResumeBtn", ct, "RESUME", new Vector2(0, -88), new Vector2(340, 64), Op(Resume), ButtonStyle.Primary, 28);
        _restart = Ui.Button(rt, "RestartBtn", ct, "RESTART", new Vector2(0, -10), new Vector2(340, 58), Op(Restart));
        _mainMenu = Ui.Button(rt, "MainMenuBtn", ct, "MAIN MENU", new Vector2(0, 62), new Vector2(340, 58), Op(MainMenu));
        _controls = Ui.Button(rt, "ControlsPauseBtn", ct, "CONTROLS", Vector2.Zero, new Vector2(340, 58),
            Op(() => ControlsOverlay.For(Runtime).Open()), ButtonStyle.Quiet);
        _quit = Ui.Button(rt, "QuitGameBtn", ct, "QUIT GAME", new Vector2(0, 134), new Vector2(340, 58), Op(AskToQuit), ButtonStyle.Quiet);
        Ui.Label(rt, "Hint", ct, "Esc or gamepad B to resume", 20, new Vector2(0, 198), new Vector2(480, 30), UiTheme.TextDim);
        _card = dialog.Card.GameObject;

        var confirm = Dialog.Inline(rt, canvas.Transform, new DialogLook
        {
            PanelName = "ConfirmQuit",
            PanelSize = new Vector2(520, 280),
            Title = "QUIT THE GAME?",
            TitleSize = 42,
            TitleY = -80,
            TitleHeight = 56,
            Message = "Your coins and best scores are kept.",
            MessageSize = 22,
            MessageY = -24,
            MessageHeight = 36,
        }).Card;
        var qt = confirm.Transform;
        Ui.Button(rt, "ConfirmQuitBtn", qt, "QUIT", new Vector2(-120, 70), new Vector2(210, 60), Op(ConfirmQuit));
        _keepPlaying = Ui.Button(rt, "KeepPlayingBtn", qt, "KEEP PLAYING", new Vector2(120, 70), new Vector2(210, 60), Op(ShowCard), ButtonStyle.Primary);
        confirm.GameObject.SetActive(false);
        _confirm = confirm.GameObject;

        _modal = dialog.Modal(Cancel, _resume.GameObject);
        _canvas = canvas;
    }
}
