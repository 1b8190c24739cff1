namespace Wintle.Game.Night;

/// <summary>
/// Which campaign nights are unlocked, selected and cleared. Sanitises whatever was stored; writes only through <see cref="Save"/>.
/// </summary>
public sealed class StageProgress
{
    public const string UnlockedKey = "campaign.unlocked";
    public const string SelectedKey = "campaign.selected";
    public const string CompletedKey = "campaign.completed";

    /// <summary>Highest night the player may start, 1..3.</summary>
    public int Unlocked { get; private set; }
    /// <summary>Night chosen on the stage picker, 1..<see cref="Unlocked"/>.</summary>
    public int Selected { get; private set; }
    /// <summary>Bit n−1 is set when night n has been cleared.</summary>
    public int CompletedMask { get; private set; }

    public StageProgress(int unlocked, int selected, int completedMask)
    {
        int u = Math.Clamp(unlocked, 1, NightStage.Count);
        Unlocked = u;
        int below = (1 << (u - 1)) - 1;            // nights before the unlocked one count as cleared
        int upTo = (1 << u) - 1;
        CompletedMask = below | (completedMask >= 0 ? completedMask & upTo : 0);
        for (int n = 1; n <= NightStage.Count; n++)
        {
            if (IsCleared(n)) Unlocked = Math.Max(Unlocked, Math.Min(n, 2) + 1);
        }
        Selected = selected <= 0 ? 1 : Math.Min(selected, Unlocked);
    }

    /// <summary>The progress stored under the three campaign keys (defaults 1, 1 and −1 when absent).</summary>
    public static StageProgress Load() => new(
        LocalPreferences.GetInt(UnlockedKey, 1),
        LocalPreferences.GetInt(SelectedKey, 1),
        LocalPreferences.GetInt(CompletedKey, -1));

    /// <summary>Writes the three campaign keys and saves.</summary>
    public void Save()
    {
        LocalPreferences.SetInt(UnlockedKey, Unlocked);
        LocalPreferences.SetInt(SelectedKey, Selected);
        LocalPreferences.SetInt(CompletedKey, CompletedMask);
        LocalPreferences.Save();
    }

    public bool Select(int stage)
    {
        if (stage < 1 || stage > Unlocked) return false;
        Selected = stage;
        return true;
    }

    /// <summary>Records a safe clear; true when the night had not been cleared before.</summary>
    public bool Complete(int stage, string? ending)
    {
        if (ending != NightState.SafeEnding || stage < 1 || stage > Unlocked) return false;
        bool fresh = !IsCleared(stage);
        CompletedMask |= 1 << (stage - 1);
        Unlocked = Math.Max(Unlocked, stage == 1 ? 2 : 3);
        return fresh;
    }

    /// <summary>A night's length, interval and goal may be changed once it has been cleared.</summary>
    public bool CanCustomize(int stage) => stage >= 1 && stage <= NightStage.Count && IsCleared(stage);

    private bool IsCleared(int stage) => (CompletedMask & (1 << (stage - 1))) != 0;
}
