namespace Wintle.Game.Night.Endless;

/// <summary>
/// One scripted visit of an endless timeline. Each field either overrides the rules for that visit or, at −1
/// (0 for <see cref="route"/>), inherits them. Field names and order are the rule code's keys.
/// </summary>
public sealed class EndlessVisit
{
    public int at = 30;
    public int route = 0;
    public int style = -1;
    public int lookBack = -1;
    public float warning = -1f;
    public float watch = -1f;
    public float speed = -1f;

    /// <summary>Every field in its range; −1 (inherit) is accepted for the overrides.</summary>
    public bool Valid()
    {
        return at is >= 0 and <= 86400
            && route is >= 0 and <= 3
            && style is >= -1 and <= 3
            && lookBack is >= -1 and <= 1
            && Override(warning, 0f, 30f)
            && Override(watch, 0.1, 120f)
            && Override(speed, 0.1, 5f);
    }

    // Compared as doubles so the single-precision 0.1 passes the 0.1 bound, as on the rule rows.
    private static bool Override(float value, double min, double max) =>
        float.IsFinite(value) && (value == -1f || (value >= min && value <= max));

    /// <summary>A copy of the rules with this visit's overrides; the rules themselves are untouched.</summary>
    public EndlessOptions Apply(EndlessOptions rules)
    {
        ArgumentNullException.ThrowIfNull(rules);
        var copy = rules.Copy();
        // Visit places 1..3 map onto the fixed routes: door 2, pillow window 3, curtain 4.
        if (route > 0) copy.route = route + 1;
        if (style >= 0) copy.doorStyle = style;
        if (warning >= 0) copy.warning = warning;
        if (watch >= 0) copy.watch = watch;
        if (speed >= 0) copy.moveSpeed = speed;
        if (lookBack >= 0) copy.lookBack = lookBack == 1;
        return copy;
    }

    /// <summary>A copy made through the visit's JSON text.</summary>
    public EndlessVisit Copy()
    {
        if (EndlessCode.TryParseVisit(EndlessCode.Write(this), out var copy)) return copy;
        throw new InvalidOperationException("Scripted visit could not be copied");
    }

    public string ToCode() => EndlessCode.Write(this);
}
