namespace Vexmoor;

/// <summary>Forgets the screen services' instances and static events (a fresh game in the same process).</summary>
internal static class ScreenServicesStatics
{
    public static void Reset()
    {
        CharacterManager.ResetStatics();
        AdManager.ResetStatics();
        GameServicesManager.ResetStatics();
        DailyRewardController.ResetInstance();
        ScreenshotSharer.ResetInstance();
        AppLinks.ResetInstance();
        RatingRequest.ResetInstance();
    }
}
