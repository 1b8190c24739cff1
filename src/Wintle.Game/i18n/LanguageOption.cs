/*
 * Paints a button in one of two colours by comparing its configured language with I18n.Language:
 * on Configure, on enabling, and on each I18n.Changed while enabled.
 */
using Wintle.Engine.Interface;
using Wintle.Engine.Rendering;

namespace Wintle.Game.Localization;

/// <summary>Marks one language button as the current language or not, following every language change.</summary>
public sealed class LanguageOption : Engine.Scene.Component
{
    public static readonly Color Current = new(0.24f, 0.15f, 0.19f, 1f);
    public static readonly Color Other = new(0.05f, 0.06f, 0.07f, 0.8f);

    private Button? button;
    private GameLanguage language;
    private Action? onChanged;
    private bool subscribed;

    protected override bool WantsUpdate => false;

    public GameLanguage Language => language;

    public void Configure(Button? target, GameLanguage choice)
    {
        button = target;
        language = choice;
        Refresh();
    }

    private void Refresh()
    {
        // OnEnable can run before Configure, when there is no button to paint yet.
        if (button == null || button.IsDestroyed) return;
        var image = button.TargetGraphic as Image ?? button.Node.GetComponent<Image>();
        if (image != null) image.Color = I18n.Language == language ? Current : Other;
    }

    protected override void OnEnable()
    {
        // Kept in a field so that each enabling reuses one delegate.
        onChanged ??= Refresh;
        if (!subscribed) { I18n.Changed += onChanged; subscribed = true; }
        // Catches up with a language change made while this was disabled and not subscribed.
        Refresh();
    }

    protected override void OnDisable()
    {
        if (subscribed && onChanged != null) { I18n.Changed -= onChanged; subscribed = false; }
    }
}
