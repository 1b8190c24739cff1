using Wintle.Game.Director;

namespace Wintle.Game.Menus;

/// <summary>The replay page as a page: a card per night whose button replays that night's caught sequence; it opens only once the visitor is there.</summary>
public sealed class ReplaysPage : MenuPage<ReplaysView>
{
    public const string PanelName = "Replays";

    public ReplaysPage(TitlePage title, INightControl night) : base(PanelName, title, night) { }

    protected override DisplayNode? Link => Title.View?.Replays;

    /// <summary>"演出回放", and where a replay's ending leads back: its first play button focused.</summary>
    public void Open()
    {
        if (!Night.Ready) return;
        OpenAlone();
    }

    /// <summary>A card's "播放".</summary>
    public void Play(int night)
    {
        Title.HideMenuPages();
        Night.PlayFailurePreview(night);
    }
}
