/*
 * Maps a stage number or failure cause to display text and keeps no state; NightState hands the
 * FailureHint result to Finish as the reason for a lost night.
 */
namespace Wintle.Game.Night;

/// <summary>The fixed player-facing texts of endings, failure hints, victories and replays.</summary>
public static class PlayerCopy
{
    public const string Death = "你死了";
    public const string TimeUp = "天亮了";
    public const string WatchComplete = "观看完成，撑到这一夜结束。";

    public static string Replay(int stage) => NightStage.Title(stage) + " · 演出回放";

    /// <summary>
    /// The stage is clamped first, so 7 gets the last-night text and 0 the ordinary one.
    /// </summary>
    public static string Victory(int stage) => NightStage.Clamp(stage) == 3 ? "熬过最后一夜" : "熬过这一夜";

    /// <summary>
    /// None and undefined values take the final arm, so the switch cannot throw.
    /// </summary>
    public static string FailureHint(NightState.FailureCause cause) => cause switch
    {
        NightState.FailureCause.PhoneGlow => "手机收得太晚，亮光被她看见了。",
        NightState.FailureCause.Uncovered => "她看见你还醒着。",
        NightState.FailureCause.LateCover => "她看过来时，你还没盖好被子。",
        NightState.FailureCause.Breath => "呼吸露了破绽。光点进入浅色区域时再点击。",
        NightState.FailureCause.Timeout => "想看的还没看完，这一夜就结束了。",
        _ => "留意脚步和红光，及时盖好被子。",
    };
}
