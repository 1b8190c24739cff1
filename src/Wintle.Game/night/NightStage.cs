namespace Wintle.Game.Night;

/// <summary>The three campaign nights: titles, descriptions, how many places she visits, whether she may look back.</summary>
public static class NightStage
{
    public const int Count = 3;

    public static int Clamp(int stage) => stage > 3 ? 3 : stage < 2 ? 1 : stage;

    public static string Title(int stage) => Clamp(stage) switch
    {
        1 => "第一夜",
        2 => "第二夜",
        _ => "第三夜",
    };

    public static string Description(int stage) => Clamp(stage) switch
    {
        1 => "留意门外的动静。",
        2 => "这次，窗边也要留意。",
        _ => "留意两侧窗边。\n她离开后，也可能回头。",
    };

    /// <summary>Places visited: 1 the door, 2 also the pillow window, 3 also the curtain.</summary>
    public static int Places(int stage) => Clamp(stage);

    /// <summary>Night 3 only (the raw number is compared).</summary>
    public static bool AllowsLookBack(int stage) => stage > 2;
}
