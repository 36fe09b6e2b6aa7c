namespace Brelmont.Scripts;

/// <summary>Forgets the shell's single instances and shared flags, so the next run (a test) starts clean.</summary>
public static class ShellStatics
{
    public static void Reset()
    {
        ImageController.ResetInstance();
        UImanager.ResetInstance();
        PagedListLoaders.Reset();
        VideoAppStartScript.AppQuitBool = false;
    }
}
