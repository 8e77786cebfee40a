using Zoravex.Engine;
using Zoravex.Game.Menus;

namespace Zoravex.Game.Ui;

/// <summary>
/// The game's look on the 1280×720 canvas, for the menus and every level scene alike: dark translucent rounded
/// panels, gold titles and coloured buttons that light up under the pointer. Every control is named so a player's
/// keyboard focus, and a test, can find it. Nothing the player must read goes above <see cref="SafeTop"/>, where the
/// banner ad sits at the top centre.
/// </summary>
internal static class UiKit
{
    /// <summary>The top of the canvas that the banner ad may cover, across <see cref="BannerLeft"/>..<see cref="BannerRight"/>.</summary>
    public const float SafeTop = 58f, BannerLeft = 480f, BannerRight = 800f;

    public static readonly Color Background = new(12, 14, 20);
    public static readonly Color BoxColor = new(18, 22, 32, 200);
    public static readonly Color DialogColor = new(20, 24, 34, 240);
    public static readonly Color Backdrop = new(4, 6, 10, 160);
    public static readonly Color Caption = new(160, 172, 190);
    public static readonly Color Green = new(46, 158, 82);
    public static readonly Color Blue = new(45, 108, 200);
    public static readonly Color Orange = new(232, 136, 28);
    public static readonly Color Red = new(204, 62, 56);
    public static readonly Color Slate = new(84, 94, 112);
    public static readonly Color Gold = new(246, 196, 52);
    public static readonly Color? Shadow = new Color(0, 0, 0, 160);

    /// <summary>A full-screen panel, hidden unless <paramref name="shown"/>.</summary>
    public static Panel Screen(SceneObject canvas, string name, Color color, bool shown = false)
    {
        var screen = canvas.AddChild(name, new Panel { Color = color, CornerRadius = 0 }).Stretch();
        screen.Object.SetActive(shown);
        return screen;
    }

    /// <summary>A full-screen panel with a gold title across its top.</summary>
    public static Panel TitledScreen(SceneObject canvas, string name, string title)
    {
        var screen = Screen(canvas, name, new Color(10, 12, 18, 235));
        Title(screen, title);
        return screen;
    }

    /// <summary>A dimmed backdrop that takes the pointer, holding a centred box with a title.</summary>
    public static (SceneObject Panel, Panel Box) Dialog(SceneObject canvas, string name, string title, Color accent, float width, float height)
    {
        var backdrop = Screen(canvas, name, Backdrop);
        var box = backdrop.AddChild("Box", new Panel
        {
            Color = DialogColor, CornerRadius = 24, OutlineColor = accent.WithAlpha(150), OutlineThickness = 3,
        }).Centered(width, height);
        Text(box, "Title", title, 44, accent, 0, 22, width, 56, TextAlign.Center).ShadowColor = Shadow;
        return (backdrop.Object, box);
    }

    /// <summary>A screen's title, just below where the top banner ad sits.</summary>
    public static Label Title(Component parent, string text)
    {
        var label = Text(parent, "Title", text, 50, Gold, 0, 50, 1280, 62, TextAlign.Center);
        label.ShadowColor = Shadow;
        return label;
    }

    public static Panel Box(Component parent, string name, float x, float y, float width, float height) =>
        parent.AddChild(name, new Panel { Color = BoxColor, CornerRadius = 18, BlocksPointer = false }).SetRect(x, y, width, height);

    public static Label Text(Component parent, string name, string text, float size, Color color, float x, float y, float width, float height,
        TextAlign align = TextAlign.Left, VerticalAlign vertical = VerticalAlign.Top) =>
        parent.AddChild(name, new Label { Text = text, FontSize = size, Color = color, Align = align, VerticalAlign = vertical }).SetRect(x, y, width, height);

    /// <summary>A button the keyboard and gamepad can move to; <paramref name="navigable"/> false keeps it out of
    /// that (the driving HUD's buttons, so the driving keys never select them).</summary>
    public static Button Button(Component parent, string name, string text, Color color, float x, float y, float width, float height,
        Action click, float size = 30, bool navigable = true)
    {
        var button = parent.AddChild(name, new Button
        {
            Text = text, FontSize = size, Color = color, CornerRadius = MathF.Min(16f, height / 2f), Navigable = navigable,
        }).SetRect(x, y, width, height);
        button.OnClick.AddListener(click);
        return button;
    }

    public static Button HudButton(Component parent, string name, string text, Color color, float x, float y, float width, float height,
        Action click, float size = 28) => Button(parent, name, text, color, x, y, width, height, click, size, navigable: false);

    /// <summary>A notice that pops up over the game for a moment, in a band of the screen that keeps the car clear.</summary>
    public static SceneObject Notice(SceneObject canvas, string name, string text, Color color, float y)
    {
        var notice = canvas.AddChild(name, new Panel { Color = BoxColor, CornerRadius = 20, OutlineColor = color, OutlineThickness = 3, BlocksPointer = false })
            .SetRect(440, y, 400, 72);
        Text(notice, "Caption", text, 40, color, 0, 0, 400, 72, TextAlign.Center, VerticalAlign.Middle).ShadowColor = Shadow;
        notice.Object.SetActive(false);
        return notice.Object;
    }

    /// <summary>An offer of something for a video, with a button to give up instead.</summary>
    public static SceneObject Offer(SceneObject canvas, string name, string title, string message,
        string watchName, string watchText, Action watch, string closeName, Action close)
    {
        var (panel, box) = Dialog(canvas, name, title, Orange, 580, 380);
        Text(box, "Message", message, 26, Caption, 30, 96, 520, 70, TextAlign.Center).Wrap = true;
        Button(box, watchName, watchText, Orange, 70, 176, 440, 76, watch);
        Button(box, closeName, "GIVE UP", Red, 70, 270, 440, 70, close, 26);
        return panel;
    }

    /// <summary>The full-screen loading screen with the game's name.</summary>
    public static SceneObject LoadingScreen(SceneObject canvas, string name, bool shown = false)
    {
        var screen = Screen(canvas, name, Background, shown);
        Text(screen, "Title", "ZORAVEX", 72, Gold, 0, 260, 1280, 90, TextAlign.Center).ShadowColor = Shadow;
        Text(screen, "Caption", "LOADING\u2026", 30, Caption, 0, 370, 1280, 40, TextAlign.Center);
        screen.Object.AddComponent<Ads.LoadingScreen>();
        return screen.Object;
    }

    /// <summary>A bar on a dark track, cut to its fill amount from the left.</summary>
    public static Image Gauge(Component parent, string name, Color color, float x, float y, float width, float height)
    {
        parent.AddChild(name + "Track", new Image { Color = new Color(0, 0, 0, 150), CornerRadius = height / 2f }).SetRect(x, y, width, height);
        return parent.AddChild(name, new Image { Color = color, FillMethod = FillMethod.Horizontal }).SetRect(x, y, width, height);
    }

    /// <summary>A small picture made of a rounded box with a symbol, that lets the pointer through.</summary>
    public static SceneObject Badge(Component parent, string name, string symbol, Color color, float x, float y, float width, float height,
        float size = 28)
    {
        var badge = parent.AddChild(name, new Panel { Color = color, CornerRadius = 10, BlocksPointer = false }).SetRect(x, y, width, height);
        Text(badge, "Symbol", symbol, size, Color.White, 0, 0, width, height, TextAlign.Center, VerticalAlign.Middle);
        return badge.Object;
    }

    /// <summary>A caption and one button per value stored under <paramref name="key"/>, the stored one marked; the row
    /// starts <paramref name="x"/> across its box, its buttons <paramref name="buttonWidth"/> wide.</summary>
    public static void ChoiceRow(Component box, string caption, string key, (int Value, string Text)[] options, float y, float x = 0,
        float captionWidth = 200, float buttonWidth = 176, int? inEffectOtherwise = null)
    {
        float buttonsAt = captionWidth + 30;
        var row = box.AddChild(key + "Choice", new UiElement()).SetRect(x, y, buttonsAt + options.Length * (buttonWidth + 14), 50);
        Text(row, "Caption", caption, 22, Caption, 20, 0, captionWidth, 50, vertical: VerticalAlign.Middle);
        var choice = row.Object.AddComponent(new StoredChoice { Key = key, InEffectOtherwise = inEffectOtherwise });
        for (int i = 0; i < options.Length; i++)
        {
            var (value, text) = options[i];
            var button = Button(row, $"{key}{value}Button", text, Slate, buttonsAt + i * (buttonWidth + 14), 3, buttonWidth, 44, () => choice.Choose(value), 22);
            choice.Options.Add((value, Badge(button, "Selected", text, Green, 0, 0, buttonWidth, 44, 22)));
        }
    }
}
