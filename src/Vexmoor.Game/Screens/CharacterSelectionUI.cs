
/*
 * Keeps two characters apart: the one being looked at, held here as ShownIndex, and the player's
 * chosen one, held by the CharacterManager. Opening the screen sets the first from the second;
 * Browse and Show move only the first, and SelectShown writes it back. Refresh follows each change
 * and redraws the picture, name, button and thumbnail outlines from the two indices.
 */
namespace Vexmoor;

/// <summary>The character selection screen: a large preview of the ball being looked at, its name,
/// arrows and thumbnails to browse, and a button that makes it the player's ball.</summary>
public sealed class CharacterSelectionUI : Component
{
    public UiImage? previewImage;
    public UiText? nameText;
    public UiButton? selectBtn;
    public List<UiButton> thumbnails = [];
    /// <summary>Where the thumbnails go; they are made when the screen first opens, once the
    /// character service has made its pictures.</summary>
    public Transform? thumbnailRow;

    /// <summary>The character being looked at (not yet chosen).</summary>
    public int ShownIndex { get; private set; }

    private CharacterManager? Characters => CharacterManager.Instance.Of(Runtime);

    protected override void OnEnable()
    {
        var cm = Characters;
        // The thumbnails are made once and kept for later openings; while the service or the row
        // is missing, the next opening tries again.
        if (thumbnails.Count == 0 && cm != null && thumbnailRow != null)
            BuildThumbnails(cm, thumbnailRow);
        // Starting from the chosen character drops whatever was browsed to but not selected last
        // time.
        ShownIndex = cm?.CurrentCharacterIndex ?? 0;
        Refresh();
        if (selectBtn != null)
            Runtime.EventSystem.SetSelected(selectBtn.GameObject);
    }

    public void Browse(int delta)
    {
        var cm = Characters;
        int count = cm?.characters.Count ?? 0;
        if (count == 0)
            return;
        // C#'s % keeps the sign of the dividend, hence the added count: with 5 characters, -1 from
        // index 0 gives -1, then 4, and +1 from index 4 gives 0.
        ShownIndex = ((ShownIndex + delta) % count + count) % count;
        Refresh();
    }

    public void Show(int index)
    {
        var cm = Characters;
        // An index out of range is ignored here, not wrapped as in Browse.
        if (cm == null || index < 0 || index >= cm.characters.Count)
            return;
        ShownIndex = index;
        Refresh();
    }

    /// <summary>Makes the shown character the player's ball.</summary>
    public void SelectShown()
    {
        var cm = Characters;
        if (cm == null)
            return;
        cm.CurrentCharacterIndex = ShownIndex;
        Refresh();
    }

    private void BuildThumbnails(CharacterManager cm, Transform row)
    {
        int count = cm.characters.Count;
        const float spacing = 112f;
        for (int i = 0; i < count; i++)
        {
            // The click handler needs its own copy: the loop's i is one shared variable and would
            // equal count by the time of a click.
            int index = i;
            // Centres the row on x = 0: four thumbnails stand at -168, -56, 56 and 168.
            var thumb = Ui.Button(Runtime, "Character" + i + "Btn", row, "", new System.Numerics.Vector2((i - (count - 1) / 2f) * spacing, 0),
                new System.Numerics.Vector2(100, 100), () =>
                {
                    Runtime.FindFirst<UIManager>()?.ButtonClickSound();
                    Show(index);
                }, ButtonStyle.Normal, 10);
            Ui.Image(Runtime, "Picture", thumb.Transform, i < cm.previews.Count ? cm.previews[i] : null,
                System.Numerics.Vector2.Zero, new System.Numerics.Vector2(84, 84));
            thumbnails.Add(thumb);
        }
    }

    private void Refresh()
    {
        var cm = Characters;
        if (cm == null)
            return;
        if (previewImage != null)
            previewImage.Texture = ShownIndex < cm.previews.Count ? cm.previews[ShownIndex] : null;
        if (nameText != null)
            nameText.Text = cm.NameOf(ShownIndex).ToUpperInvariant();
        bool current = ShownIndex == cm.CurrentCharacterIndex;
        if (selectBtn != null)
        {
            Ui.Caption(selectBtn).Text = current ? "SELECTED" : "SELECT";
            Ui.Colour(selectBtn, current ? ButtonStyle.Normal : ButtonStyle.Primary);
        }
        for (int i = 0; i < thumbnails.Count; i++)
        {
            var panel = thumbnails[i].GetComponent<UiPanel>();
            if (panel == null)
                continue;
            // The chosen character's accent wins when it is also the one shown.
            panel.OutlineColor = i == cm.CurrentCharacterIndex ? UiTheme.Accent
                : i == ShownIndex ? UiTheme.Text.WithAlpha(0.6f) : UiTheme.Outline;
            panel.OutlineWidth = i == cm.CurrentCharacterIndex || i == ShownIndex ? 3f : 1.5f;
        }
    }
}
