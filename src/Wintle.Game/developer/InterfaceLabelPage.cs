/*
 * Fills a canvas with a fixed grid of labels whose texts and sizes vary by position. Build checks
 * for a developer build, sets the language and passes a new canvas to BuildInto, which needs only
 * a parent node and can be called separately.
 */
using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Platform;
using Wintle.Engine.Scene;
using Wintle.Game.Localization;
using Wintle.Game.Director;

namespace Wintle.Game.Developer;

/// <summary>Developer page (`--scene labels --developer`): 100 kit labels in a grid, to time the interface pass.</summary>
public sealed class InterfaceLabelPage : IDemonstrationScene
{
    public const int Count = 100;

    private static readonly string[] Texts = { "开始游戏", "视频音量", "拉起被子", "本夜时长", "返回主菜单", "随机种子", "已暂停", "继续游戏", "声音与操作", "观看 12 / 90 秒" };

    public string Name => "labels";

    public string DeveloperOnly => "The label page is a developer page; start it with --developer";

    public void Build(Scene scene)
    {
        if (!Application.IsDeveloperBuild) { Log.Warning("The label page is a developer page; start it with --developer"); return; }
        I18n.Initialize(false);
        string? wanted = Environment.GetEnvironmentVariable("WINTLE_LANGUAGE");
        if (wanted != null) I18n.SetLanguage(I18n.DeviceDefault(wanted));
        BuildInto(InterfaceKit.CreateCanvas().Node);
    }

    /// <summary>The page's labels under <paramref name="parent"/>: ten columns of ten.</summary>
    public static void BuildInto(Node parent)
    {
        for (int i = 0; i < Count; i++)
        {
            // The grid is filled row by row: index 37 is column 7, row 3.
            int col = i % 10, row = i / 10;
            // Adding the row shifts the texts, since ten texts over ten columns would otherwise
            // repeat down each column. Index 37 takes text 0, position (952, -244) and size 20.
            InterfaceKit.Label(Texts[(i + row) % Texts.Length], parent, new Vector2(0, 1), new Vector2(70 + col * 126, -40 - row * 68), new Vector2(120, 60), 18 + (i % 3) * 2, TextAnchor.MiddleCenter);
        }
    }
}
