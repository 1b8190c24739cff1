using System.Globalization;
using System.Text;
using Wintle.Engine.Interface;
using Wintle.Engine.Platform;
using Wintle.Engine.Scene;
using Wintle.Game.Director;
using Wintle.Game.Director.Pages;
using Wintle.Game.Localization;
using Wintle.Game.Menus;
using Wintle.Game.Night;

namespace Wintle.Tests.Director;

/// <summary>
/// A keyboard player going through every page: from the bare title it takes a route to a page (pressing links and
/// buttons with the arrows and Enter, as a player does), finds every control the arrows reach there, and then, once
/// for each control, comes again by the same route, presses it with Enter and finds the way back to the title. After
/// each press it checks that nothing was logged as an error, that the open pages and the stack agree, that the
/// press landed where it should (for the presses a route names) and that the title is a few presses away: Escape,
/// and on the pages Escape leaves in place by design (the pause page resumes, the ending page swallows it) their own
/// way to the title. What it finds is collected, not thrown, so one walk reports every fault.
/// </summary>
internal sealed class PageWalk : IDisposable
{
    public const int MaxBackPresses = 8;
    private static readonly Key[] Arrows = { Key.Up, Key.Down, Key.Left, Key.Right };
    // Pages that leave part of the one below in view: the arrows may go to what they leave showing.
    private static readonly HashSet<string> Overlays = new(StringComparer.Ordinal) { TitlePage.PanelName, InNightDisplay.PanelName, Wintle.Game.Phone.Pages.VideoDrawerPage.PanelName };

    private readonly Func<NativeNightHarness> start;
    private readonly List<string> errors = new();
    private readonly HashSet<IPage> pagesSeen = new();
    // Arrow edges by the layout they were found in (the controls in reach and where they stand).
    private readonly Dictionary<string, Dictionary<(string From, Key Key), string>> edges = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> reachable = new(StringComparer.Ordinal);
    private readonly Action<LogLevel, string> listen;
    private readonly List<Selectable> found = new();

    public PageWalk(GameLanguage language, Func<NativeNightHarness> start)
    {
        Language = language;
        this.start = start;
        listen = (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        Log.Written += listen;
        Restart();
    }

    public GameLanguage Language { get; }
    public NativeNightHarness H { get; private set; } = null!;
    public NativeNight Night => H.Night;
    public PageStack Pages => Night.Pages;
    /// <summary>Everything found wrong, one line each.</summary>
    public List<string> Findings { get; } = new();
    /// <summary>Controls pressed, over all routes.</summary>
    public int Presses { get; private set; }

    public void Dispose() => Log.Written -= listen;

    // The stored rules and slots as the game began: every route starts from them, so a press that stored rules does
    // not change the pages the next routes find.
    private static readonly string[] KeptKeys = { "endless.rules", "endless.slot.0", "endless.slot.1", "endless.slot.2" };
    private readonly Dictionary<string, string?> kept = new();

    /// <summary>A fresh game: a new director, the walk's language, the bare title (after a fault nothing else gets back).</summary>
    public void Restart()
    {
        pagesSeen.Clear();
        H = start();
        foreach (var key in KeptKeys) kept[key] = LocalPreferences.HasKey(key) ? LocalPreferences.GetString(key, "") : null;
        H.Host.FrameDelta = 0.05f;
        Night.Pages.Changed += p => pagesSeen.Add(p);
        if (!H.Host.RunUntil(() => Night.Ready && Night.TitleShown, 200)) Findings.Add("the game never became ready");
        I18n.SetLanguage(Language);
        Step(2);
        foreach (var p in Enumerable.Range(0, Pages.Count).Select(i => Pages[i])) pagesSeen.Add(p);
        errors.Clear();
    }

    // ---- frames and keys ----

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            H.Host.Step();
        }
    }

    public void Tap(Key key)
    {
        Input.Tap(key);
        Step();
    }

    /// <summary>Runs frames (with an optional scripted player before each) until the condition holds.</summary>
    public bool Until(Func<bool> condition, int maxFrames, Action? beforeFrame = null)
    {
        for (int i = 0; i < maxFrames && !condition(); i++)
        {
            beforeFrame?.Invoke();
            Step();
        }
        return condition();
    }

    // ---- what is on the screen ----

    public bool BareTitle => Pages.Count == 1 && Pages.Top?.Name == TitlePage.PanelName && Night.TitleShown;

    public string TopName => BareTitle ? "bare title" : Pages.Top?.Name ?? "nothing";

    public string StackText => string.Join(" > ", Enumerable.Range(0, Pages.Count).Select(i => Pages[i].Name));

    private static Node? Selected => EventSystem.Current?.CurrentSelected;

    /// <summary>A control's place in the interface, by names (and a count among namesakes), stable across redraws.</summary>
    public static string KeyOf(Node? node)
    {
        if (node == null) return "(none)";
        var parts = new List<string>();
        for (var n = node; n != null; n = n.Parent)
        {
            int same = 0;
            if (n.Parent != null)
                foreach (var sibling in n.Parent.Children)
                {
                    if (sibling == n) break;
                    if (sibling.Name == n.Name && !sibling.IsDestroyed) same++;
                }
            parts.Add(same > 0 ? n.Name + "#" + same.ToString(CultureInfo.InvariantCulture) : n.Name);
        }
        parts.Reverse();
        return string.Join("/", parts);
    }

    /// <summary>
    /// A control's identity for the map: its place among its siblings at each level, not names, which are first texts
    /// and may not be the texts now (a choice button named "关闭" that reads "开启", a row named after a visit's route).
    /// </summary>
    public static string PlaceOf(Node? node)
    {
        if (node == null) return "(none)";
        var text = new StringBuilder();
        for (var n = node; n != null; n = n.Parent)
            text.Insert(0, "/" + (n.Parent == null ? n.Name : n.SiblingIndex.ToString(CultureInfo.InvariantCulture)));
        return text.ToString();
    }

    private string NameOf(string place) => InReach().FirstOrDefault(s => PlaceOf(s.Node) == place) is { } s ? KeyOf(s.Node) : place;

    private static bool Under(Node node, Node root)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n == root) return true;
        return false;
    }

    /// <summary>The panel of a page: its view's panel, else the node of its name.</summary>
    private Node? PanelOf(IPage page) =>
        page is Page { View: PanelView view } ? view.Panel.Node : H.Scene.Find(page.Name);

    /// <summary>The controls the arrows may go to now, as the toolkit decides (usable, navigable, under the navigation root).</summary>
    private List<Selectable> InReach()
    {
        found.Clear();
        H.Scene.FindComponents(found);
        var root = Selectable.NavigationRoot;
        bool scoped = root != null && !root.IsDestroyed && root.ActiveInHierarchy;
        return found.Where(s => s.IsUsable && s.Navigable && !s.Node.IsDestroyed && (!scoped || Under(s.Node, root!))).ToList();
    }

    /// <summary>The controls of the page on top (all in reach over the pages that leave the one below in view).</summary>
    private List<Selectable> PageControls()
    {
        var all = InReach();
        var top = Pages.Top;
        if (top == null || Overlays.Contains(top.Name)) return all;
        var panel = PanelOf(top);
        return panel == null ? all : all.Where(s => Under(s.Node, panel)).ToList();
    }

    private string Layout()
    {
        var text = new StringBuilder(TopName).Append('|');
        foreach (var s in InReach().OrderBy(s => PlaceOf(s.Node), StringComparer.Ordinal))
        {
            var r = s.Node.GetComponent<RectTransform>()?.WorldRect ?? default;
            text.Append(PlaceOf(s.Node)).Append('@').Append(((int)r.X).ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(((int)r.Y).ToString(CultureInfo.InvariantCulture)).Append(';');
        }
        return text.ToString();
    }

    private Selectable? Control(string place) => InReach().FirstOrDefault(s => PlaceOf(s.Node) == place);

    /// <summary>The key of the control in reach whose key ends with <paramref name="name"/> (a name, or names joined by "/").</summary>
    private string? Named(string name)
    {
        var match = InReach().FirstOrDefault(s => KeyOf(s.Node) is var k && (k == name || k.EndsWith("/" + name, StringComparison.Ordinal)));
        return match == null ? null : PlaceOf(match.Node);
    }

    // ---- the arrows ----

    /// <summary>
    /// Maps where each arrow leads from each control the arrows reach from the focus (once per layout), and checks
    /// that they reach every control of the page and stay on it.
    /// </summary>
    private Dictionary<(string, Key), string> Explore(string where)
    {
        string layout = Layout();
        if (edges.TryGetValue(layout, out var known)) return known;
        var map = new Dictionary<(string, Key), string>();
        edges[layout] = map;
        if (Selected == null || !InReach().Any(s => s.Node == Selected)) Tap(Key.Down);
        var first = Selected;
        var order = new List<string>();
        if (first == null) { reachable[layout] = order; return map; }
        var page = PageControls().Select(s => s.Node).ToHashSet();
        var seen = new HashSet<Node> { first };
        var queue = new Queue<Node>();
        queue.Enqueue(first);
        var outside = new SortedSet<string>(StringComparer.Ordinal);
        var skips = new List<string>();
        while (queue.Count > 0)
        {
            var from = queue.Dequeue();
            string fromKey = PlaceOf(from);
            order.Add(fromKey);
            foreach (var key in Arrows)
            {
                EventSystem.Current?.SetSelected(from);
                Step();                          // the page sees where the focus is before the key comes
                Tap(key);
                var to = Selected ?? from;
                map[(fromKey, key)] = PlaceOf(to);
                if (Skipped(from, key, to, page) is { } passed)
                    skips.Add(KeyOf(from) + " " + key + (to == from ? " stays though " : " goes to " + KeyOf(to) + " past ") + KeyOf(passed));
                if (to == from) continue;
                if (!page.Contains(to)) outside.Add(KeyOf(to));
                if (seen.Add(to) && page.Contains(to)) queue.Enqueue(to);
            }
        }
        EventSystem.Current?.SetSelected(first);
        Step();
        reachable[layout] = order;
        var missed = page.Where(n => !seen.Contains(n)).Select(n => KeyOf(n)).OrderBy(k => k, StringComparer.Ordinal).ToList();
        if (missed.Count > 0) Findings.Add(where + ": the arrows never reach " + string.Join(", ", missed));
        if (outside.Count > 0) Findings.Add(where + ": the arrows leave " + TopName + " for " + string.Join(", ", outside));
        foreach (var skip in skips) Findings.Add(where + ": " + skip);
        return map;
    }

    /// <summary>
    /// The control in line with <paramref name="from"/> (overlapping it across the arrow) that lies nearer in the
    /// arrow's direction than where the arrow went, or that the arrow did not go to at all: a skip a player would not
    /// expect. Left and Right that a slider or a text input keeps for itself are no skip.
    /// </summary>
    private static Node? Skipped(Node from, Key key, Node to, HashSet<Node> page)
    {
        var own = from.GetComponent<Selectable>();
        bool across = key == Key.Left || key == Key.Right;
        if (across && to == from && (own is Slider || own is InputField)) return null;
        float sign = key == Key.Right || key == Key.Up ? 1 : -1;
        var a = RectOf(from);
        float edge = sign > 0 ? (across ? a.XMax : a.YMax) : (across ? a.X : a.Y);
        float Gap(UiRect r) => MathF.Max(0, ((sign > 0 ? (across ? r.X : r.Y) : (across ? r.XMax : r.YMax)) - edge) * sign);
        bool Ahead(UiRect r) => ((across ? r.Center.X : r.Center.Y) - edge) * sign > 0.5f;
        bool InLine(UiRect r) => across ? MathF.Min(a.YMax, r.YMax) - MathF.Max(a.Y, r.Y) > 0.5f : MathF.Min(a.XMax, r.XMax) - MathF.Max(a.X, r.X) > 0.5f;
        float reached = to == from ? float.MaxValue : Ahead(RectOf(to)) && InLine(RectOf(to)) ? Gap(RectOf(to)) : float.MaxValue;
        Node? passed = null;
        float nearest = reached;
        foreach (var n in page)
        {
            if (n == from || n == to) continue;
            var r = RectOf(n);
            if (Ahead(r) && InLine(r) && Gap(r) < nearest - 0.5f) { nearest = Gap(r); passed = n; }
        }
        return passed;
    }

    private static UiRect RectOf(Node n) => n.GetComponent<RectTransform>()?.WorldRect ?? default;

    /// <summary>Moves the focus to a control with the arrows alone, on the shortest way the map knows.</summary>
    private bool FocusByArrows(string target, string where)
    {
        var map = Explore(where);
        if (Selected == null || !InReach().Any(s => s.Node == Selected)) Tap(Key.Down);
        string from = PlaceOf(Selected);
        if (from == target) return true;
        var back = new Dictionary<string, (string, Key)>(StringComparer.Ordinal);
        var queue = new Queue<string>();
        queue.Enqueue(from);
        back[from] = ("", Key.None);
        while (queue.Count > 0 && !back.ContainsKey(target))
        {
            var at = queue.Dequeue();
            foreach (var key in Arrows)
                if (map.TryGetValue((at, key), out var next) && !back.ContainsKey(next)) { back[next] = (at, key); queue.Enqueue(next); }
        }
        if (!back.ContainsKey(target))
        {
            Findings.Add(where + ": no way with the arrows from " + KeyOf(Selected) + " to " + NameOf(target));
            return false;
        }
        var keys = new List<Key>();
        for (var at = target; at != from; at = back[at].Item1) keys.Add(back[at].Item2);
        keys.Reverse();
        foreach (var key in keys) Tap(key);
        if (PlaceOf(Selected) == target) return true;
        Findings.Add(where + ": the arrows went to " + KeyOf(Selected) + ", not " + NameOf(target));
        return false;
    }

    /// <summary>Goes to the control named so with the arrows and presses Enter on it.</summary>
    public bool Press(string name, string where)
    {
        var key = Named(name);
        if (key == null)
        {
            Findings.Add(where + ": no control \"" + name + "\" in reach on " + TopName + " (" + StackText + ")");
            return false;
        }
        if (!FocusByArrows(key, where)) return false;
        Tap(Key.Enter);
        Step();
        return true;
    }

    // ---- the checks after each press ----

    /// <summary>Errors logged, pages shown without being open (or open without being shown), and editors or views out of step.</summary>
    public void Check(string where)
    {
        foreach (var line in errors.Select(e => e.Split('\n')[0]).Distinct().Take(3)) Findings.Add(where + ": logged " + line);
        errors.Clear();
        foreach (var page in pagesSeen)
        {
            var panel = PanelOf(page);
            if (panel == null) continue;
            bool open = Pages.IsOpen(page);
            if (panel.ActiveSelf != open)
                Findings.Add(where + ": " + page.Name + (open ? " is open but hidden" : " is shown but not open") + " (" + StackText + ")");
        }
        if (Night.EndlessEditor is { } editor && editor.IsOpen != Night.EndlessShown)
            Findings.Add(where + ": the endless editor " + (editor.IsOpen ? "thinks it is open off the stack" : "is on the stack but closed"));
        if (Night.Title.Experience.IsOpen != Pages.IsOpen(Night.Title.Experience))
            Findings.Add(where + ": the sound-and-controls page is out of step with the stack");
        if (Night.Room?.EyesCamera is { } camera && camera.CullingMask == 32 && !Night.PhoneUi.Fullscreen.IsOpen)
            Findings.Add(where + ": the room stays hidden after the full-screen video closed");
        if (I18n.Language != Language) I18n.SetLanguage(Language);      // a language button was pressed: the walk keeps its own
        if (Application.QuitRequested) Application.ResetQuit();           // the quit button: the walk goes on
    }

    /// <summary>
    /// Back to the bare title within a few presses: Escape, or on the pause page and the ending page their own way
    /// to the title. False (and a finding) when the title never comes.
    /// </summary>
    public bool BackToTitle(string where)
    {
        for (int i = 0; i < MaxBackPresses && !BareTitle; i++)
        {
            string top = Pages.Top?.Name ?? "";
            if (top == PausePage.PanelName || top == EndingPage.PanelName)
            {
                var back = Named(top + "/返回主菜单");
                if (back == null || !FocusByArrows(back, where + ", on the way back")) break;
                Tap(Key.Enter);
            }
            else Tap(Key.Escape);
            Step();
        }
        if (BareTitle) return true;
        Findings.Add(where + ": no way back to the title within " + MaxBackPresses + " presses (" + StackText + ")");
        return false;
    }

    // ---- routes ----

    /// <summary>
    /// Takes the route, maps its page, then presses each control there once, coming back by the route each time.
    /// <paramref name="lands"/> names where some presses must lead: a control's name and the page on top after it
    /// ("bare title" for the title alone).
    /// </summary>
    public void Walk(string name, Func<PageWalk, bool> route, IReadOnlyDictionary<string, string>? lands = null, Func<Selectable, bool>? skip = null)
    {
        string where = I18n.Code + " " + name;
        if (!Arrive(where, route)) return;
        string layout = Layout();
        Explore(where);
        var controls = reachable.TryGetValue(layout, out var list) ? list.ToList() : new List<string>();
        var landed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var control in controls)
        {
            if (!Arrive(where, route)) return;
            if (skip != null && Control(control) is { } s && skip(s)) continue;
            string shown = NameOf(control);
            string at = where + ", " + shown[(shown.LastIndexOf('/') + 1)..];
            if (Layout() != layout)
            {
                var now = Layout().Split(';').ToHashSet();
                var then = layout.Split(';').ToHashSet();
                Findings.Add(at + ": the route does not come back to the same page (gone " + string.Join(" ", then.Except(now).Take(3))
                    + "; new " + string.Join(" ", now.Except(then).Take(3)) + ")");
                continue;
            }
            if (!FocusByArrows(control, at)) continue;
            Tap(Key.Enter);
            Presses++;
            Step(3);
            Check(at);
            if (lands != null)
                foreach (var (target, page) in lands)
                    if (shown == target || shown.EndsWith("/" + target, StringComparison.Ordinal))
                    {
                        landed.Add(target);
                        if (TopName != page) Findings.Add(at + ": leads to " + TopName + ", not " + page + " (" + StackText + ")");
                    }
            if (!BackToTitle(at)) Restart();
            Check(at + ", then back");
        }
        if (lands != null)
            foreach (var target in lands.Keys.Where(t => !landed.Contains(t)))
                Findings.Add(where + ": never pressed " + target);
    }

    /// <summary>From wherever the game is, back to the title and along the route.</summary>
    public bool Arrive(string where, Func<PageWalk, bool> route)
    {
        if (!BareTitle && !BackToTitle(where + ", before the route")) Restart();
        foreach (var (key, value) in kept)
        {
            if (value == null) LocalPreferences.DeleteKey(key);
            else LocalPreferences.SetString(key, value);
        }
        bool ok = route(this);
        Step(2);
        Check(where + ", on the route");
        if (!ok) Findings.Add(where + ": the route did not get there (" + StackText + ")");
        return ok;
    }

    /// <summary>After the route, Escape must land on this page.</summary>
    public void EscapeLands(string name, Func<PageWalk, bool> route, string page)
    {
        string where = I18n.Code + " " + name + ", Escape";
        if (!Arrive(where, route)) return;
        Tap(Key.Escape);
        Step(2);
        Check(where);
        if (TopName != page) Findings.Add(where + ": leads to " + TopName + ", not " + page + " (" + StackText + ")");
    }
}
