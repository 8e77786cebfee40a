using System.Numerics;

namespace Zoravex.Engine;

/// <summary>
/// A single line of text the player types into while the field is selected (a pointer press or the keyboard
/// navigation selects it). Typing comes from <see cref="InputState.TypedText"/>; Backspace, Delete, Left, Right,
/// Home and End edit and move the caret; Enter, or the selection moving away, ends the edit and calls
/// <see cref="OnEndEdit"/>. The text is kept exactly as typed (spaces, accents, any script); only control
/// characters are left out.
/// </summary>
public class InputField : Selectable
{
    private const float Padding = 12f;

    private string text = "";
    private int characterLimit;
    private int caret;
    // The caret's distance from the start of the text, measured once per change of text or caret.
    private string? measuredText;
    private int measuredCaret = -1;
    private float measuredSize;
    private IPainter? measuredWith;
    private float caretX;

    public string Placeholder = "";
    public float FontSize = 28f;
    public Color TextColor = new(20, 22, 28);
    public Color PlaceholderColor = new(120, 124, 135);

    public UiEvent<string> OnValueChanged { get; private set; } = new();
    public UiEvent<string> OnEndEdit { get; private set; } = new();

    public InputField()
    {
        Color = new Color(245, 246, 250);
        CornerRadius = 8f;
    }

    /// <summary>Setting it (cut to <see cref="CharacterLimit"/>) calls <see cref="OnValueChanged"/> when it changes.</summary>
    public string Text
    {
        get => text;
        set => ChangeText(Limit(value ?? ""), caret);
    }

    /// <summary>Most characters (UTF-16 units) the text may hold; 0 means no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            Text = text;
        }
    }

    public int CaretPosition => caret;
    public bool IsFocused => Object != null && Game.Ui.Selected == this;

    internal override bool SelectsOnPress => true;

    internal void FocusGained() => caret = text.Length;

    internal void FocusLost()
    {
        if (Object != null) OnEndEdit.Invoke(this, text);
    }

    /// <summary>Applies this frame's typing and editing keys.</summary>
    internal void Edit(InputState input)
    {
        string edited = text;
        int at = caret;
        string typed = input.TypedText;
        for (int i = 0; i < typed.Length; i++)
        {
            int units = char.IsSurrogatePair(typed, i) ? 2 : 1;
            if (units == 1 && char.IsControl(typed[i])) continue;
            if (characterLimit > 0 && edited.Length + units > characterLimit) break;
            edited = edited.Insert(at, typed.Substring(i, units));
            at += units;
            i += units - 1;
        }
        if (input.GetKeyDown(Key.Backspace) && at > 0)
        {
            int units = UnitsBefore(edited, at);
            edited = edited.Remove(at - units, units);
            at -= units;
        }
        if (input.GetKeyDown(Key.Delete) && at < edited.Length) edited = edited.Remove(at, UnitsAfter(edited, at));
        if (input.GetKeyDown(Key.Left) && at > 0) at -= UnitsBefore(edited, at);
        if (input.GetKeyDown(Key.Right) && at < edited.Length) at += UnitsAfter(edited, at);
        if (input.GetKeyDown(Key.Home)) at = 0;
        if (input.GetKeyDown(Key.End)) at = edited.Length;
        ChangeText(edited, at);
        if (input.GetKeyDown(Key.Enter)) Game.Ui.Selected = null;
    }

    private static int UnitsBefore(string s, int at) => at >= 2 && char.IsSurrogatePair(s, at - 2) ? 2 : 1;
    private static int UnitsAfter(string s, int at) => char.IsSurrogatePair(s, at) ? 2 : 1;

    private string Limit(string value)
    {
        if (characterLimit <= 0 || value.Length <= characterLimit) return value;
        int cut = characterLimit;
        if (char.IsSurrogatePair(value, cut - 1)) cut--; // never keep half a character
        return value[..cut];
    }

    private void ChangeText(string value, int newCaret)
    {
        caret = Math.Clamp(newCaret, 0, value.Length);
        if (string.Equals(value, text, StringComparison.Ordinal)) return;
        text = value;
        if (Object != null) OnValueChanged.Invoke(this, value);
    }

    protected override void OnDraw(IPainter painter, RectF rect)
    {
        var tint = Tint;
        UiPaint.Box(painter, rect, UiPaint.Multiply(Color, tint), null, CornerRadius);
        var inner = new RectF(rect.X + Padding, rect.Y, MathF.Max(0f, rect.Width - 2f * Padding), rect.Height);
        float top = rect.Y + (rect.Height - FontSize) / 2f;
        bool focused = IsFocused;
        if (text.Length == 0)
        {
            if (!string.IsNullOrEmpty(Placeholder)) painter.DrawText(Placeholder, new Vector2(inner.X, top), FontSize, UiPaint.FadeBy(PlaceholderColor, tint.A));
        }
        else
        {
            // Text longer than the field slides left so the caret stays in view.
            float scroll = focused ? MathF.Max(0f, CaretX(painter) - inner.Width + 2f) : 0f;
            Game.Ui.PushClip(painter, inner);
            painter.DrawText(text, new Vector2(inner.X - scroll, top), FontSize, UiPaint.FadeBy(TextColor, tint.A));
            Game.Ui.PopClip(painter);
        }
        if (focused && Time.RealTime % 1.0 < 0.5)
        {
            float x = inner.X + MathF.Min(text.Length == 0 ? 0f : CaretX(painter), inner.Width);
            painter.DrawLine(new Vector2(x, top), new Vector2(x, top + FontSize), TextColor, 2f);
        }
    }

    private float CaretX(IPainter painter)
    {
        if (measuredCaret != caret || measuredSize != FontSize || measuredWith != painter || !ReferenceEquals(measuredText, text))
        {
            measuredText = text;
            measuredCaret = caret;
            measuredSize = FontSize;
            measuredWith = painter;
            caretX = caret == 0 ? 0f : painter.MeasureText(text[..caret], FontSize).X;
        }
        return caretX;
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        OnValueChanged = OnValueChanged.Copy();
        OnEndEdit = OnEndEdit.Copy();
    }
}
