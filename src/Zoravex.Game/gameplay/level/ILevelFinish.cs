namespace Zoravex.Game.Gameplay;

/// <summary>What a family's manager does when its finish is crossed.</summary>
public interface ILevelFinish
{
    /// <summary>The finish effects take the view and the HUD goes.</summary>
    void ReleaseParticle();
    /// <summary>The complete screen, once.</summary>
    void LevelCompletedFun();
    /// <summary>The level's counter, records and cash, stored once (before the rating panel, where one is offered).</summary>
    void RecordCompletion();
}
