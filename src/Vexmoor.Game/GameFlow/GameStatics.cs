namespace Vexmoor;

/// <summary>The game's process-wide statics in one place, so that a host or a test that starts a fresh
/// game in the same process can forget the previous one.</summary>
internal static class GameStatics
{
    public static void Reset()
    {
        GameManager.ResetStatics();
        ObjectPool.ResetStatics();
        PlatformManager.ResetStatics();
        PlayerController.ResetStatics();
        ScoreManager.ResetStatics();
        CoinManager.ResetInstance();
        SoundManager.ResetInstance();
        ScreenServicesStatics.Reset();
    }
}
