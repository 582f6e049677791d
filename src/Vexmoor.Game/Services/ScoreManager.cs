
namespace Vexmoor;

/// <summary>The score service: the score of the current game, the best score of the current
/// difficulty (one persistent best per difficulty) and whether the last addition set a new best.</summary>
[ExecutionOrder(-100)]
public sealed class ScoreManager : GameService<ScoreManager>
{
    public const string HIGHSCORE0 = "HIGHSCORE0";
    public const string HIGHSCORE1 = "HIGHSCORE1";
    public const string HIGHSCORE2 = "HIGHSCORE2";

    public static event Action<int> ScoreUpdated = delegate { };
    public static event Action<int> HighscoreUpdated = delegate { };

    public int Score { get; private set; }
    public int HighScore { get; private set; }
    public bool HasNewHighScore { get; private set; }

    /// <summary>The preference key of the current difficulty, or null outside 0..2.</summary>
    private static string? CurrentKey => GameManager.gameMode switch
    {
        0 => HIGHSCORE0,
        1 => HIGHSCORE1,
        2 => HIGHSCORE2,
        _ => null,
    };

    public void Reset()
    {
        Score = 0;
        var key = CurrentKey;
        if (key != null)
            HighScore = Prefs.GetInt(key, 0);
        HasNewHighScore = false;
    }

    public void AddScore(int amount)
    {
        Score += amount;
        ScoreUpdated(Score);
        int before = HighScore;
        if (Score > before)
            UpdateHighScore(Score);
        HasNewHighScore = Score > before;
    }

    public void UpdateHighScore(int newHighScore)
    {
        if (newHighScore <= HighScore)
            return;
        HighScore = newHighScore;
        var key = CurrentKey;
        if (key != null)
            Prefs.SetInt(key, newHighScore);
        HighscoreUpdated(HighScore);
    }

    internal static void ResetStatics()
    {
        ResetInstance();
        ScoreUpdated = delegate { };
        HighscoreUpdated = delegate { };
    }
}
