namespace Zoravex.Engine;

/// <summary>Marks the root of a UI tree. Canvases with a higher <see cref="SortOrder"/> are drawn on top and take
/// the pointer first; a canvas inside another canvas is simply part of it.</summary>
public sealed class Canvas : Component
{
    public const float Width = 1280f;
    public const float Height = 720f;
    /// <summary>The reference canvas every UI rectangle is measured in; Y grows downwards.</summary>
    public static readonly RectF Area = new(0f, 0f, Width, Height);

    public int SortOrder;

    protected internal override void OnEnable() => Game.Ui.Register(this);
    protected internal override void OnDisable() => Game.Ui.Unregister(this);
}
