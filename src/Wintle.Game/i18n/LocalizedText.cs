using Wintle.Engine.Interface;

namespace Wintle.Game.Localization;

/// <summary>
/// The interface's text label: it is given the Chinese source text and shows it in the current language, again after
/// every language change while enabled. <see cref="Literal"/> shows the text as given. A text that names a user's
/// file ("已选择：", "已载入：") switches to the user-text font while it is shown.
/// </summary>
public sealed class LocalizedText : TextLabel
{
    public const string UserFontPath = "Fonts/MothUserText";

    private static Font? userFont;
    private string source = string.Empty;
    private bool translated, lastLiteral, userFontApplied, subscribed;
    private GameLanguage lastLanguage;
    private Font? originalFont;

    public bool Literal { get; set; }

    public string Source => source;

    /// <summary>Loads the user-text font; tests replace it.</summary>
    internal static Func<Font?> UserFontLoader { get; set; } = static () => Font.Load(UserFontPath);

    internal static void ResetUserFont() { userFont = null; UserFontLoader = static () => Font.Load(UserFontPath); }

    /// <summary>Reading gives the shown text; assigning sets the source and shows it.</summary>
    public override string Text
    {
        get => base.Text;
        set
        {
            value ??= string.Empty;
            if (translated && string.Equals(value, source, StringComparison.Ordinal) && Literal == lastLiteral && I18n.Language == lastLanguage) return;
            source = value;
            Show();
        }
    }

    /// <summary>
    /// Sets the source as <see cref="Text"/> does, showing <paramref name="shown"/>, its translation in the current
    /// language that the caller made beforehand (texts that change every second come from such tables).
    /// </summary>
    public void SetTranslated(string source, string shown)
    {
        if (translated && string.Equals(source, this.source, StringComparison.Ordinal) && Literal == lastLiteral && I18n.Language == lastLanguage) return;
        this.source = source;
        ChooseFont();
        SetShownText(Literal ? source : shown);
        lastLiteral = Literal;
        lastLanguage = I18n.Language;
        translated = true;
    }

    /// <summary>The untranslated text of a localised label, else the shown text.</summary>
    public static string SourceOf(TextLabel? label) => label == null ? string.Empty : label.GetType() == typeof(LocalizedText) ? ((LocalizedText)label).source : label.Text;

    private void Show()
    {
        ChooseFont();
        SetShownText(Literal ? source : I18n.T(source));
        lastLiteral = Literal;
        lastLanguage = I18n.Language;
        translated = true;
    }

    private void ChooseFont()
    {
        bool userText = !Literal && (source.StartsWith("已选择：", StringComparison.Ordinal) || source.StartsWith("已载入：", StringComparison.Ordinal));
        if (userText)
        {
            if (userFontApplied) return;
            userFont ??= UserFontLoader();
            if (userFont == null) return;
            originalFont = HasFont ? Font : null;
            Font = userFont;
            userFontApplied = true;
        }
        else if (userFontApplied)
        {
            if (originalFont != null) Font = originalFont; else ClearFont();
            userFontApplied = false;
        }
    }

    internal bool UserFontApplied => userFontApplied;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!subscribed) { I18n.AddLabel(this); subscribed = true; }
        Show();
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        if (subscribed) { I18n.RemoveLabel(this); subscribed = false; }
        base.OnDisable();
    }

    internal void LanguageChanged()
    {
        Show();
        SetAllDirty();
    }
}
