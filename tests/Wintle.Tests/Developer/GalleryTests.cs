/*
 * Tests the developer's interface gallery by running whole frames of a scene without a window.
 * BuildGallery sets up the scene, and Frame feeds one frame of input and runs it. The first two
 * tests steer the EventSystem by keyboard, to find what the arrows can reach and to change the
 * language. The last one builds the label page on its own canvas and requires that steady frames
 * allocate no memory.
 */
using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Platform;
using Wintle.Engine.Scene;
using Wintle.Game.Developer;
using Wintle.Game.Director;
using Wintle.Game.Localization;
using Xunit.Abstractions;

namespace Wintle.Tests.Developer;

public sealed class GalleryTests
{
    private readonly ITestOutputHelper output;

    public GalleryTests(ITestOutputHelper output) => this.output = output;

    private static Scene BuildGallery()
    {
        TestEnvironment.Reset();
        I18n.ResetForTests();
        Screen.Width = 1280; Screen.Height = 720;
        // The developer flag is process-wide. It is on only while the gallery is built, and the
        // finally block puts the old value back even if Build throws.
        bool dev = Application.IsDeveloperBuild;
        Application.IsDeveloperBuild = true;
        var scene = new Scene();
        try { new InterfaceGallery().Build(scene); } finally { Application.IsDeveloperBuild = dev; }
        return scene;
    }

    /// <summary>
    /// The input action runs between BeginFrame and RunFrame, so a tapped key belongs to the frame
    /// that is about to run.
    /// </summary>
    private static void Frame(Scene scene, Action? input = null)
    {
        Input.BeginFrame();
        input?.Invoke();
        scene.RunFrame(1f / 60);
    }

    [Fact]
    public void Arrows_alone_reach_every_usable_widget_of_the_gallery()
    {
        var scene = BuildGallery();
        Frame(scene);
        var events = EventSystem.Current!;
        var all = new List<Selectable>();
        scene.FindComponents(all);
        var usable = all.Where(s => s.IsUsable).Select(s => s.Node).ToHashSet();
        var start = events.CurrentSelected!;
        // A breadth-first search over the widgets, starting from the one selected after the first
        // frame. Add returns false for a node already found, so each is queued once and the search
        // ends.
        var reached = new HashSet<Node> { start };
        var queue = new Queue<Node>(reached);
        while (queue.Count > 0)
        {
            var from = queue.Dequeue();
            foreach (var key in new[] { Key.Up, Key.Down, Key.Left, Key.Right })
            {
                // The key before may have moved the selection, so each key starts again from the
                // same widget.
                events.SetSelected(from);
                Frame(scene, () => Input.Tap(key));
                var to = events.CurrentSelected;
                if (to != null && reached.Add(to)) queue.Enqueue(to);
            }
        }
        // Compares sorted names, which fails both for a usable widget that the arrows miss and for
        // an unusable one that they reach.
        Assert.Equal(usable.Select(n => n.Name).OrderBy(n => n), reached.Select(n => n.Name).OrderBy(n => n));
        Assert.True(usable.Count >= 14);
    }

    [Fact]
    public void Enter_on_a_language_button_changes_the_language_of_every_label()
    {
        var scene = BuildGallery();
        var english = scene.Find("English")!;
        EventSystem.Current!.SetSelected(english);
        Frame(scene, () => Input.Tap(Key.Enter));
        Assert.Equal(GameLanguage.English, I18n.Language);
        var labels = new List<LocalizedText>();
        scene.FindComponents(labels);
        Assert.True(labels.Any(l => l.Text == "Interface Gallery"), string.Join(" | ", labels.Select(l => l.Source + "=" + l.Text + "/" + l.IsActiveAndEnabled)));
        // The range holds the common Chinese characters, so a label left untranslated would show
        // here. Literal labels are exempt, and so is the Chinese language's own name, which stays
        // in its own script.
        Assert.DoesNotContain(labels, l => !l.Literal && l.Text.Any(c => c >= 0x4E00 && c <= 0x9FFF) && l.Source != "简体中文");
        I18n.ResetForTests();
    }

    [Fact]
    public void Hundred_labels_cost_nothing_per_frame_while_nothing_changes()
    {
        TestEnvironment.Reset();
        I18n.ResetForTests(() => Resources.LoadText(I18n.CatalogPath));
        I18n.SetLanguage(GameLanguage.Japanese);
        Screen.Width = 1280; Screen.Height = 720;
        var scene = new Scene();
        var canvas = InterfaceKit.CreateCanvas();
        InterfaceLabelPage.BuildInto(canvas.Node);
        var list = new DrawList();
        var scratch = new List<Canvas>();
        // One static delegate made before the count begins, so the test's own frames add no
        // allocation.
        Action none = static () => { };
        // First frame: layout of every label and glyph rasterisation.
        var cold = System.Diagnostics.Stopwatch.StartNew();
        Frame(scene, none);
        Canvas.BuildAll(scene, list, scratch);
        cold.Stop();
        // These 30 frames let buffers and caches reach their lasting size before anything is
        // measured.
        for (int i = 0; i < 30; i++) { Frame(scene, none); Canvas.BuildAll(scene, list, scratch); }
        const int frames = 300;
        var warm = new System.Diagnostics.Stopwatch();
        // Counts this thread's allocations only, so work on other threads does not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        warm.Start();
        for (int i = 0; i < frames; i++) { Frame(scene, none); Canvas.BuildAll(scene, list, scratch); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        warm.Stop();
        // A relayout of all labels (the language changes): every label lays out again.
        var relayout = System.Diagnostics.Stopwatch.StartNew();
        I18n.SetLanguage(GameLanguage.English);
        Canvas.BuildAll(scene, list, scratch);
        relayout.Stop();
        output.WriteLine($"100 labels: first frame {cold.Elapsed.TotalMilliseconds:0.00} ms, steady frame {warm.Elapsed.TotalMilliseconds / frames:0.000} ms, relayout {relayout.Elapsed.TotalMilliseconds:0.00} ms, {list.VertexCount} vertices, {allocated / frames} bytes per frame");
        // The total over all 300 frames must be zero, not just the average. The times are only
        // printed, since they depend on the machine.
        Assert.Equal(0, allocated);
        // Shows that the labels were really drawn, so the zero above does not come from an empty
        // page.
        Assert.True(list.VertexCount > 400);
        I18n.ResetForTests();
    }
}
