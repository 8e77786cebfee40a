/*
 * Start opens the name panel while the PNEntered preference is 0; saving or closing it goes
 * through Save, which stores a name, sets that flag and hides the panel. PopupActivator works
 * apart from this and stores nothing.
 */
using Zoravex.Engine;
using Zoravex.Game.State;

namespace Zoravex.Game.Menus;

/// <summary>Asks once for the name the races show for the player.</summary>
public sealed class Playername : Behaviour
{
    public const string EmptyName = "Player01";
    public const string ClosedName = "You";

    public InputField PlayerNameinput = null!;
    public SceneObject playernamepanel = null!;

    protected override void Start()
    {
        if (Game.Prefs.GetInt(PrefsKeys.PNEntered) == 0) playernamepanel.SetActive(true);
    }

    public void savePlayerName()
    {
        var name = PlayerNameinput.Text;
        Save(name.Length == 0 ? EmptyName : name);
    }

    /// <summary>
    /// Any text already typed is dropped, yet closing still counts as an answer.
    /// </summary>
    public void ClosePlayerName() => Save(ClosedName);

    private void Save(string name)
    {
        Game.Prefs.SetString(PrefsKeys.PlayerName, name);
        // Start tests this flag, not the name, so without it the panel would open again.
        Game.Prefs.SetInt(PrefsKeys.PNEntered, 1);
        playernamepanel.SetActive(false);
    }
}

/// <summary>Shows and hides one pop-up panel on request.</summary>
public sealed class PopupActivator : Behaviour
{
    public SceneObject PopUpPanel = null!;

    public void DisplayPanel() => PopUpPanel.SetActive(true);
    public void closePanel() => PopUpPanel.SetActive(false);
}
