
/*
 * Plays the game's screens through ScreensScene with the platform's capture and save callbacks
 * replaced by lambdas that record what they are asked for. Both tests set the callbacks before a
 * mode button starts a game, end that game by calling Die on the first ball, and only then read
 * the results. The first compares the textures made with the textures offered for reuse; the
 * second compares the card shown on screen with the card handed to the save.
 */
namespace Vexmoor.Game.Tests.Screens;

/// <summary>Where the host keeps clip frames itself, the sharer asks for small frames only, hands each
/// ring slot back to be filled again, and never takes a full picture for the clip; a saved picture
/// carries the card of the game's figures.</summary>
[Collection("GameStatics")]
public class ShareRecordingTests
{
    [Fact]
    public void Clip_frames_come_small_from_the_host_and_its_frames_are_filled_again_not_made_anew()
    {
        var s = ScreensScene.Create();
        var rt = s.Runtime;
        rt.Platform.HasWindow = true;
        int pictures = 0;
        var made = new List<Texture2D>();
        var reused = new List<Texture2D?>();
        rt.Platform.CaptureFrame = () => { pictures++; return Texture2D.Held(1280, 720, "Picture"); };
        // A null reuse is a request for a new texture, which goes into made; otherwise the offered
        // texture is returned. So made counts the textures created and reused counts the requests.
        rt.Platform.CaptureClipFrame = (reuse, scale) =>
        {
            Assert.Equal(ScreenshotSharer.Instance!.clipScale, scale);
            reused.Add(reuse);
            if (reuse != null)
                return reuse;
            var t = Texture2D.Held(1280 / scale, 720 / scale, "Clip");
            made.Add(t);
            return t;
        };
        var sharer = ScreenshotSharer.Instance!;

        s.Press("Mode0Btn");
        s.RunSeconds(10f); // about 40 clip frames: more than the ring holds
        Assert.Equal(0, pictures);
        Assert.Equal(sharer.clipFrames, made.Count);
        Assert.True(reused.Count > 2 * sharer.clipFrames, $"{reused.Count} clip frames");
        // With made holding exactly clipFrames textures, the null requests must be the first
        // clipFrames ones, while the ring fills.
        Assert.All(reused.Skip(sharer.clipFrames), r => Assert.Contains(r!, made));

        s.Balls[0].Die();
        Assert.Equal(1, pictures);
        Assert.Equal(sharer.clipFrames, sharer.RecordedClip.Count);
        // One texture listed twice would still pass the count above.
        Assert.Equal(sharer.clipFrames, sharer.RecordedClip.Distinct().Count());
        Assert.True(sharer.CapturedScreenshot!.IsHeld);

        // The next game fills the same frames again.
        s.Press("Mode1Btn");
        s.RunSeconds(3f);
        Assert.Equal(sharer.clipFrames, made.Count);
    }

    [Fact]
    public void A_saved_picture_carries_the_score_the_difficulty_and_its_best()
    {
        var s = ScreensScene.Create();
        var rt = s.Runtime;
        using var pictures = new TestFolder("vexmoor-test-pictures-");
        rt.Platform.PicturesDirectory = pictures.Path;
        rt.Platform.CaptureFrame = () => new Texture2D(64, 36);
        var cards = new List<ShareCard>();
        rt.Platform.SaveSharePicture = (_, card, _) => { cards.Add(card); return true; };
        // Throws so that the plain save cannot stand in for the card's save unnoticed.
        rt.Platform.SavePng = (_, _) => throw new InvalidOperationException("the card's save is used");
        // Stored above what this short game scores, so BEST must still read 7 after the game over.
        rt.Prefs.SetInt(ScoreManager.HIGHSCORE1, 7);
        s.Press("Mode1Btn");
        s.Run(5);
        ScoreManager.Instance!.AddScore(2);
        s.Balls[0].Die();
        s.Run(1);
        s.Press("ShareBtn");
        Assert.Equal("SCORE  " + ScoreManager.Instance.Score, s.Object("CardLine0").GetComponent<UiText>()!.Text);
        Assert.Equal("DIFFICULTY  NORMAL", s.Object("CardLine1").GetComponent<UiText>()!.Text);
        Assert.Equal("BEST  7", s.Object("CardLine2").GetComponent<UiText>()!.Text);
        s.Press("SaveBtn");

        var saved = Assert.Single(cards);
        Assert.Equal(
            [new("SCORE", ScoreManager.Instance.Score.ToString(System.Globalization.CultureInfo.InvariantCulture)), new("DIFFICULTY", "NORMAL"), new("BEST", "7")],
            saved.Lines);
        Assert.StartsWith("Saved to ", s.Object("Status").GetComponent<UiText>()!.Text, StringComparison.Ordinal);
    }
}
