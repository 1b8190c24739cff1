using Wintle.Engine.Platform;

namespace Wintle.Game.Menus;

/// <summary>
/// The credits page's texts: the game's name and version, and two columns naming what this build ships and who
/// made it. Everything the player sees or hears is made by the game's own generators, except the fonts.
/// </summary>
public static class CreditsModel
{
    public const string TitleLine = "Wintle大人的控制";
    public const string CharacterHeading = "人物与动作";
    public const string SceneHeading = "场景与声音";
    public const string Generated = "本作生成器";
    public const string Synthesised = "本作合成器";

    /// <summary>"WINTLE CONTROL   /   v" and the version, shown as it stands.</summary>
    public static string VersionLine => "WINTLE CONTROL   /   v" + Application.Version;

    public static readonly string CharacterBody = string.Join("\n",
        "3D模型：" + Generated,
        "日常动作：" + Generated,
        "表情动作：" + Generated,
        "攀爬动作：" + Generated,
        "踩踏动作：" + Generated,
        "玩家身体与双手：" + Generated);

    public static readonly string SceneBody = string.Join("\n",
        "家具与环境音效：" + Generated,
        "木鱼：" + Synthesised,
        "木地板：" + Generated,
        "棉布：" + Generated,
        "墙面画作：" + Generated,
        "预设视频：" + Generated,
        "字体：Noto Sans / Serif CJK · SIL OFL 1.1");
}
