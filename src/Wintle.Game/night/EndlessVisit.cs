namespace Wintle.Game.Night;

/// <summary>
/// One scripted visit of an endless timeline. Each field either overrides the rules for that visit or, at −1
/// (0 for <see cref="route"/>), inherits them. Field names and order are the rule code's keys.
/// </summary>
public sealed partial class EndlessVisit
{
    public int at = 30;
    public int route = 0;
    public int style = -1;
    public int lookBack = -1;
    public float warning = -1f;
    public float watch = -1f;
    public float speed = -1f;
}
