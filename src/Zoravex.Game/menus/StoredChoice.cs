using Zoravex.Engine;

namespace Zoravex.Game.Menus;

/// <summary>
/// A row of settings buttons that each store one whole number under <see cref="Key"/>, with a mark on the button
/// whose value the store holds. The marks follow the store every frame, so a change made elsewhere (the desktop's
/// F11 switching full screen, say) shows while the panel is open.
/// </summary>
public sealed class StoredChoice : Behaviour
{
    public string Key = "";
    /// <summary>The value the game goes by when the store holds none of the options (nothing, or a hand-edited value),
    /// which is marked then; null marks 0 for nothing stored and nothing for a value that is not an option.</summary>
    public int? InEffectOtherwise;
    /// <summary>Each button's value and the mark shown on it while that value is stored.</summary>
    public List<(int Value, SceneObject Mark)> Options = new();

    public void Choose(int value)
    {
        Game.Prefs.SetInt(Key, value);
        ShowStored();
    }

    protected override void OnEnable() => ShowStored();

    protected override void Update() => ShowStored();

    private void ShowStored()
    {
        int stored = Game.Prefs.GetInt(Key, InEffectOtherwise ?? 0);
        if (InEffectOtherwise is int otherwise && !IsOption(stored)) stored = otherwise;
        foreach (var (value, mark) in Options) mark.SetActive(value == stored);
    }

    private bool IsOption(int value)
    {
        foreach (var (option, _) in Options)
            if (option == value) return true;
        return false;
    }
}
