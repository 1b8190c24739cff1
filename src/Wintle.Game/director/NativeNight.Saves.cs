using Wintle.Game.Night;

namespace Wintle.Game.Director;

// Saves that do not reach the disk (a full disk, a read-only folder): the player is told once, not every frame.
public sealed partial class NativeNight
{
    public const string SaveFailedText = "设置和进度无法保存：存档无法写入";
    public const float SaveFailedSeconds = 6f;

    // Failures before this director existed were nobody's to tell.
    private int toldSaveFailures = LocalPreferences.SaveFailures;
    private bool saveFailureOnTitle;

    /// <summary>
    /// While saves fail, the title's bottom line says so (it goes when a save gets through); a run of failures that
    /// starts during a night is told once on the whisper line.
    /// </summary>
    private void TellSaveFailure()
    {
        bool failing = LocalPreferences.SavesFailing;
        if (failing != saveFailureOnTitle)
        {
            saveFailureOnTitle = failing;
            if (failing) loading.Text = SaveFailedText;
            loading.SetActive(failing);
        }
        if (LocalPreferences.SaveFailures == toldSaveFailures) return;
        toldSaveFailures = LocalPreferences.SaveFailures;
        if (!TitleShown) ShowWhisper(SaveFailedText, SaveFailedSeconds);
    }
}
