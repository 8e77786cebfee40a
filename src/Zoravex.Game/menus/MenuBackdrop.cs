using Zoravex.Engine;

namespace Zoravex.Game.Menus;

/// <summary>
/// Picks the camera the menu's stage is seen through: in the showroom the one the player can drag around the car,
/// behind every other screen the slow circling one that keeps the car clear of the panels.
/// </summary>
public sealed class MenuBackdrop : Behaviour
{
    public SceneObject Showroom = null!;
    public Camera ShowroomCamera = null!, BackdropCamera = null!;

    protected override void Update()
    {
        bool showroom = Showroom.ActiveInHierarchy;
        ShowroomCamera.Enabled = showroom;
        BackdropCamera.Enabled = !showroom;
    }
}
