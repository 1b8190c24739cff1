/*
 * Lays out sample widgets on one canvas and wires them to small visible reactions, so that each
 * can be tried by hand. Build does the work in order: developer check, language, fonts, canvas,
 * then the widgets, with later siblings added over earlier ones. Button callbacks go through Said
 * to the status line, and drags arrive at Look, which updates a running total. The sliders and
 * text fields come from two helpers that keep their own labels in step. Outside a developer build
 * only a warning is logged and nothing is created.
 */
using System.Globalization;
using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Game.Localization;
using Wintle.Game.Director;

namespace Wintle.Game.Developer;

/// <summary>
/// Developer page (`--scene gallery --developer`): every shared widget on one canvas, in the current language, with the
/// three language buttons. WINTLE_LANGUAGE (zh, ja, en) picks the language at start for screenshots.
/// </summary>
public sealed class InterfaceGallery : IDemonstrationScene, ILookTarget
{
    /// <summary>
    /// Both stay null until Build reaches the bottom of the page, and for good if the developer
    /// check fails; Said and Look therefore test them first.
    /// </summary>
    private LocalizedText? status, lookValue;
    private Vector2 look;

    public string Name => "gallery";

    public string DeveloperOnly => "The interface gallery is a developer page; start it with --developer";

    public float LookPixelScale => 4f;

    public void Look(Vector2 delta)
    {
        // Movement adds up and is never reset; only the display is rounded. Two drags of 3.4
        // across show as "7 , 0".
        look += delta;
        if (lookValue != null) lookValue.Text = string.Format(CultureInfo.InvariantCulture, "{0:0} , {1:0}", look.X, look.Y);
    }

    public void Build(Scene scene)
    {
        if (!Application.IsDeveloperBuild)
        {
            Log.Warning("The interface gallery is a developer page; start it with --developer");
            return;
        }
        I18n.Initialize(false);
        string? wanted = Environment.GetEnvironmentVariable("WINTLE_LANGUAGE");
        // Without the variable this step is skipped, and the language stays as Initialize left it.
        if (wanted != null) I18n.SetLanguage(I18n.DeviceDefault(wanted.Trim() == "zh" ? "zh" : wanted));
        // Has to come before the widgets, which include a title that reads TitleFont.
        InterfaceKit.LoadFonts();

        var canvas = InterfaceKit.CreateCanvas();
        var safe = InterfaceKit.Rect("Safe area", canvas.Node, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // Needs the ResponsiveDisplay that CreateCanvas puts on the canvas; Build throws here
        // without it. The widgets below hang from the safe area, not from the canvas itself.
        canvas.Node.GetComponent<ResponsiveDisplay>()!.Configure(safe);
        var root = safe.Node;
        var mid = new Vector2(0.5f, 0.5f);

        var backdrop = InterfaceKit.Panel("Backdrop", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, InterfaceKit.Backdrop(1f));
        backdrop.RaycastTarget = false;

        // Drag-to-look area behind everything else.
        var drag = InterfaceKit.Panel("Drag to look", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.004f));
        // Setting Game to this object connects the touch area to the page through ILookTarget,
        // whose Look method takes the movement.
        drag.Node.AddComponent<NightTouch>().Game = this;

        var shade = InterfaceKit.Rect("Nightfall shade", root, Vector2.Zero, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero).Node.AddComponent<MenuShade>();
        shade.RaycastTarget = true;

        var title = InterfaceKit.Label("界面样本", root, new Vector2(0, 1), new Vector2(250, -52), new Vector2(440, 64), 40, TextAnchor.MiddleLeft);
        title.Font = InterfaceKit.TitleFont;
        InterfaceKit.Label("方向键移动焦点，回车确认", root, new Vector2(0, 1), new Vector2(250, -100), new Vector2(440, 30), 18, TextAnchor.MiddleLeft);

        // Title links with their focus bars.
        string[] links = { "开始游戏", "设置", "制作人员", "返回标题" };
        Button? first = null;
        for (int i = 0; i < links.Length; i++)
        {
            // The callback captures this per-iteration copy. Capturing i instead would leave all
            // links reading index 4 after the loop, past the end of the array.
            string text = links[i];
            var link = InterfaceKit.MenuLink(text, root, 420 - i * 62, () => Said(text));
            // Keeps just the first link, which receives the focus once the page is complete.
            first ??= link;
        }

        // Buttons: plain, primary, disabled, posture.
        var card = InterfaceKit.Panel("Widget card", root, mid, mid, new Vector2(250, 40), new Vector2(700, 560), new Color(0.1f, 0.09f, 0.12f, 0.92f));
        card.Sprite = InterfaceKit.RoundedUI();
        card.Type = ImageType.Sliced;
        card.RaycastTarget = false;
        var c = card.Node;
        var top = new Vector2(0.5f, 1);
        var retry = InterfaceKit.Button("再试一次", c, top, new Vector2(-230, -50), new Vector2(200, 52), () => Said("再试一次"), 21);
        InterfaceKit.Emphasize(retry, true);
        InterfaceKit.Button("下一夜", c, top, new Vector2(0, -50), new Vector2(200, 52), () => Said("下一夜"), 21);
        var locked = InterfaceKit.Button("回到标题", c, top, new Vector2(230, -50), new Vector2(200, 52), () => Said("回到标题"), 21);
        locked.Interactable = false;
        var phone = InterfaceKit.Button("拿出手机", c, top, new Vector2(-115, -118), new Vector2(210, 52), () => Said("拿出手机"), 21);
        PostureButton.Bind(phone);
        var quilt = InterfaceKit.Button("拉起被子", c, top, new Vector2(115, -118), new Vector2(210, 52), () => Said("拉起被子"), 21);
        PostureButton.Bind(quilt);

        // Language buttons.
        string[] languages = { "简体中文", "日本語", "English" };
        for (int i = 0; i < 3; i++)
        {
            // The same number picks the caption, the SetLanguage argument and the GameLanguage
            // value, so the order of the captions must match the order of the enum. The copy gives
            // each callback its own number.
            int language = i;
            var b = InterfaceKit.Button(languages[i], c, top, new Vector2(-230 + i * 230, -186), new Vector2(200, 48), () => I18n.SetLanguage(language), 20);
            // Literal text keeps each language under its own name, whichever language is active.
            InterfaceKit.LabelOf(b)!.Literal = true;
            b.Node.AddComponent<LanguageOption>().Configure(b, (GameLanguage)language);
        }

        // Sliders: fractional volume, whole-number night length.
        SliderRow(c, "视频音量", -250, 0, 1, 0.55f, false, v => Math.Round(v * 100, MidpointRounding.ToEven).ToString(CultureInfo.CurrentCulture) + "%");
        // The cast drops any fraction, which loses nothing here because this slider is limited to
        // whole numbers from 3 to 15.
        SliderRow(c, "本夜时长", -310, 3, 15, 5, true, v => string.Format(CultureInfo.InvariantCulture, "{0} 分钟", (int)v));

        // Text inputs.
        InterfaceKit.Label("规则名称", c, top, new Vector2(-220, -372), new Vector2(200, 40), 20, TextAnchor.MiddleLeft);
        TextInput(c, "ruleName", "我的长夜规则 · Long night rules 1", new Vector2(95, -372), new Vector2(400, 42), 40);
        InterfaceKit.Label("随机种子", c, top, new Vector2(-220, -424), new Vector2(200, 40), 20, TextAnchor.MiddleLeft);
        TextInput(c, "seed", "7872", new Vector2(95, -424), new Vector2(400, 42), 12);

        // A wrapped paragraph with best fit, and the status line.
        InterfaceKit.Label("她会在门口、窗帘边或枕边的窗户查看房间。她看过来之前，收好手机并拉起被子。", c, top, new Vector2(0, -490), new Vector2(640, 60), 19, TextAnchor.UpperLeft);
        status = InterfaceKit.Label("还没有按下任何按钮", root, new Vector2(0, 0), new Vector2(394, 60), new Vector2(300, 36), 18, TextAnchor.MiddleLeft);
        InterfaceKit.Label("视角", root, new Vector2(0, 0), new Vector2(294, 24), new Vector2(100, 30), 16, TextAnchor.MiddleLeft);
        lookValue = InterfaceKit.Label("0 , 0", root, new Vector2(0, 0), new Vector2(444, 24), new Vector2(200, 30), 16, TextAnchor.MiddleLeft);
        // Look writes bare numbers into this label, so it is marked literal before its text is
        // set.
        lookValue.Literal = true;
        lookValue.Text = "0 , 0";

        // A raw image with a generated gradient, in the corner.
        var tex = new Texture2D(64, 8) { Name = "Gallery gradient", MipMaps = false, Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp };
        // Dividing by 63, the last column, makes the blend reach both ends exactly: column 0 is
        // pure Accent and column 63 the pure second colour. The eight rows are identical.
        for (int x = 0; x < 64; x++) for (int y = 0; y < 8; y++) tex.SetPixel(x, y, Color.Lerp(InterfaceKit.Accent, new Color(0.2f, 0.25f, 0.45f), x / 63f));
        // Pixel writes are finished before Apply, and both images below share this one texture.
        tex.Apply();
        var raw = InterfaceKit.Rect("Gradient", root, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-120, 24), new Vector2(200, 12)).Node.AddComponent<RawImage>();
        raw.Texture = tex;
        raw.RaycastTarget = false;

        // The same gradient through a custom shader (moving bands).
        ShaderLibrary.Register(BandShader, BandVertex, BandFragment);
        var banded = InterfaceKit.Rect("Shader sample", root, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-120, 48), new Vector2(200, 24)).Node.AddComponent<RawImage>();
        banded.Texture = tex;
        banded.ShaderName = BandShader;
        banded.RaycastTarget = false;

        // Comes last so that the focus lands on a finished page; first is set because the links
        // array is not empty.
        InterfaceKit.FocusMenu(first);
    }

    /// <summary>
    /// Register and ShaderName must use the same key, hence one constant.
    /// </summary>
    private const string BandShader = "Gallery/Bands";

    private const string BandVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 uv;
        out vec4 tint;
        void main() { uv = vertexTexCoord; tint = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Brightness swings between 0.2 and 1.0 and alpha is left alone. A factor of 60 radians gives
    /// about 9.5 bands across the width, and time * 3 repeats the pattern about every 2.1 units of
    /// time while it drifts towards lower uv.x.
    /// </summary>
    private const string BandFragment = """
        #version 330
        in vec2 uv;
        in vec4 tint;
        uniform sampler2D _MainTex;
        uniform float time;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(_MainTex, uv) * tint;
            float band = 0.6 + 0.4 * sin(uv.x * 60.0 + time * 3.0);
            finalColor = vec4(c.rgb * band, c.a);
        }
        """;

    private void Said(string what)
    {
        if (status != null) status.Text = "已按下：" + what;
    }

    /// <summary>
    /// Builds one captioned slider with a value label at height y below the top of the parent. The
    /// format function is used both for the starting text and for each later change, so the two
    /// cannot differ.
    /// </summary>
    private static LocalizedText SliderRow(Node parent, string caption, float y, float min, float max, float start, bool whole, Func<float, string> format)
    {
        var top = new Vector2(0.5f, 1);
        InterfaceKit.Label(caption, parent, top, new Vector2(-220, y), new Vector2(200, 40), 20, TextAnchor.MiddleLeft);
        // An almost invisible panel gives the row a pointer area 40 high, since the visible track
        // is only 3 high and ignores pointers.
        var body = InterfaceKit.Panel(caption + " slider", parent, top, top, new Vector2(60, y), new Vector2(330, 40), new Color(0, 0, 0, 0.001f));
        var track = InterfaceKit.Panel("Track", body.Node, new Vector2(0, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(-12, 3), new Color(0.32f, 0.28f, 0.3f, 1));
        track.RaycastTarget = false;
        var fill = InterfaceKit.Panel("Value", track.Node, Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero, InterfaceKit.Accent);
        fill.RaycastTarget = false;
        // The travel area is narrower than the body by the handle's width of 18. In a body of 330
        // the handle's centre moves over 312, so its edges stop at the body's edges.
        var travel = InterfaceKit.Rect("Handle travel", body.Node, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-18, 0));
        var handle = InterfaceKit.Panel("Handle", travel.Node, Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(18, -14), InterfaceKit.Ink);
        handle.Sprite = InterfaceKit.RoundedUI();
        var slider = body.Node.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        // The range and whole-number mode are set first so that the starting value is judged
        // against them. No listener is told of this value, which is why the label is filled by
        // hand below.
        slider.SetValueWithoutNotify(start);
        var value = InterfaceKit.Label("", parent, top, new Vector2(280, y), new Vector2(100, 40), 20, TextAnchor.MiddleRight);
        value.Color = InterfaceKit.Accent;
        slider.OnValueChanged.AddListener(v => value.Text = format(v));
        value.Text = format(start);
        return value;
    }

    private static InputField TextInput(Node parent, string name, string text, Vector2 position, Vector2 size, int limit)
    {
        var top = new Vector2(0.5f, 1);
        var panel = InterfaceKit.Panel(name, parent, top, top, position, size, new Color(0.11f, 0.12f, 0.14f, 1));
        // The text area is inset from its panel: a 400 by 42 field leaves 380 by 38 for text.
        var label = InterfaceKit.Label(text, panel.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.X - 20, size.Y - 4), 18, TextAnchor.MiddleLeft);
        label.Literal = true;
        label.BestFit = false;
        var input = panel.Node.AddComponent<InputField>();
        input.TargetGraphic = panel;
        input.TextComponent = label;
        input.CharacterLimit = limit;
        // The length limit doubles as the choice of keyboard: the seed field with 12 gets the
        // number layout, the rule name with 40 the default one.
        input.KeyboardType = limit <= 20 ? KeyboardType.NumbersAndPunctuation : KeyboardType.Default;
        input.SetTextWithoutNotify(text);
        // Copies each edit into the visible label, which is also the field's text component.
        input.OnValueChanged.AddListener(t => label.Text = t);
        panel.Node.AddComponent<KeyboardAvoidance>();
        return input;
    }
}
