
namespace Vexmoor;

/// <summary>The share screen: the screenshot of the last death with the card the saved picture carries
/// (score, difficulty, best), the last clip playing in a loop beside it, and a button that saves the
/// picture to the pictures folder.</summary>
public sealed class ShareUIController : Component, IUpdate
{
    public UiImage? screenshotImage;
    public UiImage? clipImage;
    public UiText? statusText;
    public UiButton? saveBtn;
    public GameObject? cardPanel;
    public UiText[] cardLines = [];
    public float clipFramesPerSecond = 4f;

    private float _clipTime;

    /// <summary>The picture to share, handed in before the screen opens.</summary>
    public Texture2D? ImgTex { get; set; }

    /// <summary>The clip to show, handed in before the screen opens.</summary>
    public IReadOnlyList<Texture2D> Clip { get; set; } = [];

    /// <summary>Where the last save went, or null.</summary>
    public string? LastSavedPath { get; private set; }

    protected override void OnEnable()
    {
        _clipTime = 0f;
        LastSavedPath = null;
        if (screenshotImage != null)
            screenshotImage.Texture = ImgTex ?? (Clip.Count > 0 ? Clip[^1] : null);
        if (clipImage != null)
        {
            clipImage.Texture = Clip.Count > 0 ? Clip[0] : null;
            clipImage.GameObject.SetActive(Clip.Count > 0);
        }
        bool has = ImgTex != null;
        if (cardPanel != null)
            cardPanel.SetActive(has);
        var lines = ScreenshotSharer.Card().Lines;
        for (int i = 0; i < cardLines.Length; i++)
            if (cardLines[i] != null)
                cardLines[i].Text = i < lines.Count ? lines[i].Key + "  " + lines[i].Value : "";
        if (saveBtn != null)
            saveBtn.Interactable = has;
        SetStatus(has ? "Save the picture and share it anywhere." : "No picture yet: it is taken when a ball falls.");
    }

    public void Update()
    {
        if (clipImage == null || Clip.Count == 0)
            return;
        _clipTime += Time.UnscaledDeltaTime;
        int frame = (int)(_clipTime * clipFramesPerSecond) % Clip.Count;
        clipImage.Texture = Clip[frame];
    }

    /// <summary>Saves the picture through the sharing service and says where it went.</summary>
    public void SavePicture()
    {
        var sharer = ScreenshotSharer.Instance;
        if (ImgTex == null || sharer == null)
        {
            SetStatus("Nothing to save yet.");
            return;
        }
        LastSavedPath = sharer.SaveToPictures(ImgTex);
        SetStatus(LastSavedPath != null ? "Saved to " + LastSavedPath : "Could not save the picture.");
    }

    private void SetStatus(string text)
    {
        if (statusText != null)
            statusText.Text = text;
    }
}
