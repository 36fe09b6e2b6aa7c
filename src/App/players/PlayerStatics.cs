namespace Brelmont.Scripts;

/// <summary>Forgets the players' controllers and shared state, so that the next run (a test) starts clean.</summary>
public static class PlayerStatics
{
    public static void Reset()
    {
        MediaPlayerStatusHandler.ResetStatics();
        MediaPlayerUI.ResetStatics();
        SubtitlesManager.ResetInstance();
        ReadCsvFile.ResetInstance();
        ScormPlayerScript.ResetInstance();
    }
}
