/*
 * Drives the main menu in a headless game and checks its panels, level lists, modes, sounds, name
 * entry and promotions. A test usually fills the preferences or the shared state first, because
 * the menu reads them when its scene starts. It then presses buttons by name or calls a menu
 * method directly, runs frames or simulated seconds, and looks at panels, preferences, events, ad
 * calls and toasts. Level counters count from zero and level numbers from one, so a counter of 6
 * means that level 7 is the current one. Delayed scene loads are checked just before and just
 * after their four seconds.
 */
using Zoravex.Engine;
using Zoravex.Game.Menus;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

public class MenuTests
{
    /// <summary>
    /// Levels count from one and children from zero, so level 1 is child 0.
    /// </summary>
    private static Button LevelButton(SceneObject parent, int level) => parent.GetChild(level - 1).RequireComponent<Button>();

    [Fact]
    public void AFreshMenuOpensOnTheSplashWithTheTouchButtonsAndEveryListOnLevelOne()
    {
        var game = MenuTestGame.Start(setUp: p => p.SetInt(PrefsKeys.Mode, GameModes.Free));
        var m = game.Menu;

        Assert.True(game.Shows("Splash_panel"));
        Assert.Equal(ControlValues.Arrow, game.Prefs.GetString(PrefsKeys.Control));
        Assert.True(m.arrowing.ActiveSelf);
        Assert.False(m.steeringimg.ActiveSelf);
        // The first launch stores the free mode, which is still locked: the highlight goes to time mode instead.
        Assert.Equal(1, m.Modebottonsint);
        // The highlight number counts from one and this list from zero, so highlight 1 is the
        // first entry.
        Assert.Equal([true, false, false, false, false, false, false], m.modeSeletors.Select(s => s.ActiveSelf));
        Assert.Equal(GameModes.Free, game.Prefs.GetInt(PrefsKeys.Mode));
        // Without a stored counter a list stands at 0: level 1 is open and carries the current
        // mark (child 1), while level 2 is closed and carries the next-level badge (child 2).
        foreach (var parent in new[] { m.levelsObject, m.levelsObject2, m.levelsObject3, m.levelsObject4, m.levelsObject5, m.levelsObject6 })
        {
            Assert.True(LevelButton(parent, 1).Interactable);
            Assert.True(parent.GetChild(0).GetChild(1).ActiveSelf);
            Assert.False(LevelButton(parent, 2).Interactable);
            Assert.True(parent.GetChild(1).GetChild(2).ActiveSelf);
        }
        // A first start writes full volume and sets FOpenSound;
        // StoredVolumesAreAppliedWhenTheMenuStarts sets that flag itself so that its own volumes
        // are kept.
        Assert.Equal(1f, game.Prefs.GetFloat(PrefsKeys.MusicVolpp));
        Assert.Equal(1, game.Prefs.GetInt(PrefsKeys.FOpenSound));
        // The start drops the level's rectangle, shows the banner and asks for a rewarded video, in that order.
        string[] startAds = ["HideRectBannerAd", "ShowBannerAd", "RequestAndLoadRewardedAd"];
        // Filtering keeps the order and any repeats, so a second or misplaced call of these three
        // fails, while other ad calls are ignored.
        Assert.Equal(startAds, game.AdCalls.Where(startAds.Contains));
    }

    /// <summary>
    /// Free mode is highlighted when it is unlocked and gives way to time mode when it is not;
    /// master mode needs no unlock flag. Mode 9 has no button, and the expected 0 matches none of
    /// the numbers 1 to 7, so every highlight must be off.
    /// </summary>
    [Theory]
    [InlineData(GameModes.Free, 1, 2)]
    [InlineData(GameModes.Free, 0, 1)]
    [InlineData(GameModes.Master, 0, 3)]
    [InlineData(9, 0, 0)]
    public void TheModeHighlightGoesToTheStoredModeOnlyWhenItCanBeOpened(int mode, int freeModeUnlocked, int highlighted)
    {
        var game = MenuTestGame.Start(setUp: p =>
        {
            p.SetInt(PrefsKeys.Mode, mode);
            p.SetInt(PrefsKeys.FreeMode, freeModeUnlocked);
        });

        Assert.Equal(Enumerable.Range(1, 7).Select(b => b == highlighted), game.Menu.modeSeletors.Select(s => s.ActiveSelf));
        // Moving the highlight must not rewrite the stored mode, even when the two disagree.
        Assert.Equal(mode, game.Prefs.GetInt(PrefsKeys.Mode));
    }

    /// <summary>
    /// The last two counters test the end of the 40 levels: at 38 the badge sits on the last
    /// button, and at 39 there is no next level left to badge.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(38)]
    [InlineData(39)]
    public void TheTimeModeListOpensUpToTheCounterMarksItAndBadgesTheNextLevel(int counter)
    {
        var game = MenuTestGame.Start(setUp: p => p.SetInt(PrefsKeys.Levels, counter));
        var parent = game.Menu.levelsObject;

        for (int i = 0; i < 40; i++)
        {
            // With counter 8, indexes 0 to 8 are open, index 8 has the current mark (child 1),
            // index 9 has the badge (child 2), and from index 10 on child 0 is shown instead.
            var button = parent.GetChild(i);
            Assert.Equal(i <= counter, button.RequireComponent<Button>().Interactable);
            Assert.Equal(i > counter + 1, button.GetChild(0).ActiveSelf);
            Assert.Equal(i == counter, button.GetChild(1).ActiveSelf);
            Assert.Equal(i == counter + 1, button.GetChild(2).ActiveSelf);
        }
    }

    /// <summary>
    /// Button and panel numbers drift apart: button 5 is free roam, which has no list, so button 6
    /// opens panel 5.
    /// </summary>
    [Theory]
    [InlineData(1, GameModes.Time, PrefsKeys.Levels, "LevelSelection_panel")]
    [InlineData(3, GameModes.Master, PrefsKeys.LevelsMaster, "LevelSelection_panel3")]
    [InlineData(4, GameModes.Impossible, PrefsKeys.LevelsImp, "LevelSelection_panel4")]
    [InlineData(6, GameModes.Racing, PrefsKeys.LevelsRacing, "LevelSelection_panel5")]
    public void ChoosingAModeOpensItsListStoresTheModeAndSelectsTheNextLevel(int button, int mode, string counterKey, string panel)
    {
        var game = MenuTestGame.Start(setUp: p => p.SetInt(counterKey, 6));
        game.ToModeSelection();

        game.Press($"ModeButton_{button}");

        Assert.True(game.Shows(panel));
        Assert.False(game.Shows("ModeSelection_panel"));
        Assert.Equal(mode, game.Prefs.GetInt(PrefsKeys.Mode));
        // The counter of 6 selects level 7, the first one not yet completed, without a level
        // button being pressed.
        Assert.Equal(7, game.Shared.Mainmenu.lvlnumber);
    }

    [Theory]
    [InlineData(1, "Levels")]
    [InlineData(3, "LevelsMaster")]
    [InlineData(7, "Stunt")]
    [InlineData(6, "Racing")]
    public void AnOpenLevelLoadsTheModesSceneFourSecondsAfterPlay(int button, string scene)
    {
        var game = MenuTestGame.Start(setUp: p =>
        {
            p.SetInt(PrefsKeys.Levels, 2);
            p.SetInt(PrefsKeys.LevelsMaster, 2);
            p.SetInt(PrefsKeys.LevelsStunt, 2);
            p.SetInt(PrefsKeys.LevelsRacing, 2);
        });
        game.ToModeSelection();
        game.Press($"ModeButton_{button}");

        // Counter 2 opens levels 1 to 3, so Level_5 is closed while Level_2, below the current
        // level, can still be played.
        Assert.False(game.CanPress("Level_5"));
        game.Press("Level_2");
        Assert.Equal(2, game.Shared.Mainmenu.lvlnumber);
        game.Press("LevelsPlayButton");
        Assert.True(game.Shows("Loading_panel"));
        Assert.Contains("ShowInterstitialAd", game.AdCalls);
        // The two waits end at 3.9 and 4.1 seconds, so the load must fall within 0.1 seconds of
        // four, which is five frames of 0.02 seconds on either side.
        game.RunSeconds(3.9);
        Assert.Equal(SceneNames.Mainmenu, game.SceneName);
        game.RunSeconds(0.2);
        Assert.Equal(scene, game.SceneName);
    }

    [Fact]
    public void TheFreeModeWaitsForItsUnlock()
    {
        var locked = MenuTestGame.Start();
        locked.ToModeSelection();
        Assert.False(locked.CanPress("ModeButton_2"));
        Assert.True(locked.CanPress("FreeModeUnlockButton"));
        // The press sets isMode and asks for the video but is not checked for an unlock here; that
        // is the work of GiveModeReward, tested further down.
        locked.Press("FreeModeUnlockButton");
        Assert.True(locked.Shared.Mainmenu.isMode);
        Assert.Contains("ShowRewardedVideoAd", locked.AdCalls);

        var unlocked = MenuTestGame.Start(setUp: p => p.SetInt(PrefsKeys.FreeMode, 1));
        unlocked.ToModeSelection();
        Assert.False(unlocked.Shows("FreeModeUnlockButton"));
        unlocked.Press("ModeButton_2");
        Assert.True(unlocked.Shows("LevelSelection_panel2"));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void AModeWhoseSceneIsNotInTheGameCannotBeChosen(int button)
    {
        // Mode numbers are one below button numbers, so button 5 stands for mode 4, free roam.
        var game = MenuTestGame.Start(modes: WithoutScene(button - 1));
        game.ToModeSelection();

        Assert.False(game.CanPress($"ModeButton_{button}"));
        Assert.True(game.Shows("ModeSelection_panel"));
    }

    [Fact]
    public void TheFreeRoamButtonStoresMode4AndLoadsTheGround4SecondsLaterWithoutALevelList()
    {
        var game = MenuTestGame.Start();
        game.ToModeSelection();

        game.Press("ModeButton_5");
        Assert.Equal(GameModes.FreeRoam, game.Prefs.GetInt(PrefsKeys.Mode));
        Assert.True(game.Shows("Loading_panel"));
        var m = game.Menu;
        // Free roam goes straight to the loading panel, so all six lists are checked to be closed
        // before the wait begins.
        Assert.All([m.LevelSelection_panel, m.LevelSelection_panel2, m.LevelSelection_panel3, m.LevelSelection_panel4, m.LevelSelection_panel5,
            m.LevelSelection_panel6], panel => Assert.False(panel.ActiveInHierarchy));
        game.RunSeconds(3.9);
        Assert.Equal(SceneNames.Mainmenu, game.SceneName);
        game.RunSeconds(0.2);

        Assert.Equal(SceneNames.LevelsGround, game.SceneName);
    }

    [Fact]
    public void AStoredModeOutsideTheTablePlaysTheOpenGround()
    {
        // Mode 9 is missing from the mode table, which leads to the open ground. A mode that is in
        // the table but names a missing scene is treated differently: it returns to the mode
        // selection.
        var game = MenuTestGame.Start(setUp: p => p.SetInt(PrefsKeys.Mode, 9));
        game.Menu.LoadGroundLevel();
        game.RunSeconds(4.1);

        Assert.Equal(SceneNames.LevelsGround, game.SceneName);
    }

    /// <summary>The shipped modes, with <paramref name="mode"/> played in a scene the game does not have.</summary>
    private static ModeTable WithoutScene(int mode)
    {
        // Editing the JSON tree changes just the scene of the matching entry and keeps all other
        // fields as shipped. A number that matches no entry gives back the shipped table
        // unchanged.
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(ModeTable.ShippedPath))!;
        foreach (var entry in json["modes"]!.AsArray())
            if ((int)entry!["number"]! == mode) entry["scene"] = "NoSuchScene";
        return ModeTable.Parse(json.ToJsonString());
    }

    [Fact]
    public void AStoredModeWithoutASceneFallsBackToTheModeSelectionInsteadOfLoading()
    {
        var game = MenuTestGame.Start(setUp: p => p.SetInt(PrefsKeys.Mode, GameModes.Stunt), modes: WithoutScene(GameModes.Stunt));
        // Called directly, because the button of a mode without a scene cannot be pressed.
        game.Menu.LoadGroundLevel();
        // Waiting past the usual four seconds shows that no delayed load is still pending after
        // the fallback.
        game.RunSeconds(4.1);

        Assert.Equal(SceneNames.Mainmenu, game.SceneName);
        Assert.False(game.Shows("Loading_panel"));
        Assert.True(game.Shows("ModeSelection_panel"));
    }

    /// <summary>
    /// A home flag from either kind of level leads to the mode selection, and it wins over next
    /// when both are set, as the last case shows.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, "Splash_panel")]
    [InlineData(true, false, false, "CarSelection_panel")]
    [InlineData(false, true, false, "ModeSelection_panel")]
    [InlineData(false, false, true, "ModeSelection_panel")]
    [InlineData(true, true, false, "ModeSelection_panel")]
    public void TheFlagsALevelLeftChooseTheFirstPanel(bool next, bool classicHome, bool racingHome, string panel)
    {
        var game = MenuTestGame.Start(shared: s =>
        {
            s.JBGameManager.next = next;
            s.JBGameManager.ishome = classicHome;
            s.GameManagerRacing.ishome = racingHome;
        });

        string[] panels = ["Splash_panel", "Mainmenu_panel", "CarSelection_panel", "ModeSelection_panel"];
        // Comparing all four panels at once demands that the expected one is visible and the other
        // three are hidden.
        Assert.Equal(panels.Select(p => p == panel), panels.Select(game.Shows));
        // The menu uses up both home flags at its start but leaves next as it found it.
        Assert.False(game.Shared.JBGameManager.ishome || game.Shared.GameManagerRacing.ishome);
        Assert.Equal(next, game.Shared.JBGameManager.next);
    }

    [Fact]
    public void ASkipInsideALevelReopensThatModesListOnTheNewLevel()
    {
        var game = MenuTestGame.Start(setUp: p =>
        {
            p.SetInt(PrefsKeys.NextToLevel, 1);
            p.SetInt(PrefsKeys.Mode, GameModes.Master);
            p.SetInt(PrefsKeys.LevelsMaster, 4);
        });

        Assert.True(game.Shows("LevelSelection_panel3"));
        Assert.False(game.Shows("Splash_panel"));
        // The flag works once: left at 1, it would send the following menu start to the level list
        // again.
        Assert.Equal(0, game.Prefs.GetInt(PrefsKeys.NextToLevel));
        Assert.Equal(5, game.Shared.Mainmenu.lvlnumber);
    }

    /// <summary>
    /// Free roam has no level list, and 7 and -1 lie outside the modes, so there is no list to
    /// reopen after the skip.
    /// </summary>
    [Theory]
    [InlineData(GameModes.FreeRoam)]
    [InlineData(7)]
    [InlineData(-1)]
    public void AfterASkipInAModeWithoutALevelListTheMenuOpensOnTheModeSelection(int mode)
    {
        var game = MenuTestGame.Start(setUp: p =>
        {
            p.SetInt(PrefsKeys.NextToLevel, 1);
            p.SetInt(PrefsKeys.Mode, mode);
        }, shared: s => s.Mainmenu.lvlnumber = 3);

        Assert.True(game.Shows("ModeSelection_panel"));
        Assert.False(game.Shows("Splash_panel") || game.Shows("Mainmenu_panel") || game.Shows("CarSelection_panel"));
        // At least one control must be usable on screen, otherwise the player would be stuck with
        // every panel closed.
        Assert.Contains(game.Game.Ui.Controls, c => c.IsActiveAndEnabled && c.Object.ActiveInHierarchy);
        // The level number set before the start survives, since no counter belongs to these modes.
        Assert.Equal(3, game.Shared.Mainmenu.lvlnumber);
        Assert.Equal(0, game.Prefs.GetInt(PrefsKeys.NextToLevel));
    }

    [Fact]
    public void ACompletedLevelRefreshesTheBalanceAndClearsItsFlag()
    {
        // The flag is set before the scene starts, and the start itself must both fill the two
        // balance labels and reset it.
        var game = MenuTestGame.Start(setUp: p => p.SetInt(PrefsKeys.TotalCoins, 1234), shared: s => s.JBGameManager.lvlcomplete = true);

        Assert.Equal("1234", game.Text("coins"));
        Assert.Equal("1234", game.Text("coins2"));
        Assert.False(game.Shared.JBGameManager.lvlcomplete);
    }

    /// <summary>
    /// Toasts are compared exactly, and the time mode text has a space before its number that the
    /// other two lack.
    /// </summary>
    [Theory]
    [InlineData(GameModes.Time, PrefsKeys.Levels, 9, "Level 11 Unlocked", "video_watched_forlevels")]
    [InlineData(GameModes.Master, PrefsKeys.LevelsMaster, 23, "Level25 Unlocked", "video_watched_forlmaster")]
    [InlineData(GameModes.Racing, PrefsKeys.LevelsRacing, 8, "Level10 Unlocked", "video_watched_forlracing")]
    public void TheUnlockVideoOpensTheNextLevel(int mode, string key, int counter, string toast, string eventName)
    {
        var game = MenuTestGame.Start(setUp: p =>
        {
            p.SetInt(PrefsKeys.Mode, mode);
            p.SetInt(key, counter);
        });

        // This is the reward step itself, called without playing a video, so the mode must already
        // be in the store for it to raise the right counter.
        game.Menu.MMskippedReward();

        Assert.Equal(counter + 1, game.Prefs.GetInt(key));
        // One is added for the unlocked level and one because levels count from one: counter 9
        // becomes 10, and level 11 is selected.
        Assert.Equal(counter + 2, game.Shared.Mainmenu.lvlnumber);
        Assert.Contains(toast, game.Platform.Toasts);
        Assert.Contains(eventName, game.Events);
    }

    [Fact]
    public void TheUnlockVideoAtTheLastLevelChangesNothing()
    {
        // Counter 39 is level 40, the last in the list, so the reward has nothing to open: no new
        // count, no toast and no next-level badge.
        var game = MenuTestGame.Start(setUp: p => p.SetInt(PrefsKeys.Levels, 39));
        game.Menu.MMskippedReward();

        Assert.Equal(39, game.Prefs.GetInt(PrefsKeys.Levels));
        Assert.Empty(game.Platform.Toasts);
        Assert.DoesNotContain(game.Menu.levelsObject.Children, b => b.GetChild(2).ActiveSelf);
    }

    [Fact]
    public void SelectingALevelInFreeRoamOnlySetsTheLevelNumber()
    {
        var game = MenuTestGame.Start(setUp: p => p.SetInt(PrefsKeys.Mode, GameModes.FreeRoam));
        game.Menu.LevelsSelection(5);

        Assert.Equal(5, game.Shared.Mainmenu.lvlnumber);
        // The time mode list keeps its mark on level 1, although level 5 was selected, because
        // free roam has no list in which to move a mark.
        Assert.True(game.Menu.levelsObject.GetChild(0).GetChild(1).ActiveSelf);
    }

    [Fact]
    public void AHandEditedStoreOpensTheMenuAsTheGameReadsIt()
    {
        // Values no menu button would write: a mode outside the table, a counter beyond 40 levels
        // and an unknown control scheme. Setting CFirst keeps the menu from treating this as a
        // first start and storing the arrow scheme.
        var game = MenuTestGame.Start(setUp: p =>
        {
            p.SetInt(PrefsKeys.Mode, 9);
            p.SetInt(PrefsKeys.Levels, 57);
            p.SetInt(PrefsKeys.Unlock(3), 2);
            p.SetInt(PrefsKeys.CFirst, 1);
            p.SetString(PrefsKeys.Control, "xyz");
        });
        var m = game.Menu;

        // A counter of 57 is held to the last button, index 39.
        Assert.True(m.levelsObject.GetChild(39).GetChild(1).ActiveSelf);
        Assert.All(m.modeSeletors, s => Assert.False(s.ActiveSelf));
        Assert.False(m.arrowing.ActiveSelf || m.steeringimg.ActiveSelf || m.tiltimg.ActiveSelf);
    }

    [Theory]
    [InlineData("ControlSteeringButton", ControlValues.Steering, true, false, false)]
    [InlineData("ControlArrowButton", ControlValues.Arrow, false, true, false)]
    [InlineData("ControlTiltButton", ControlValues.Tilt, false, false, true)]
    public void AControlSchemeButtonStoresItsSchemeAndMovesTheMark(string button, string stored, bool steering, bool arrow, bool tilt)
    {
        var game = MenuTestGame.Start(setUp: p =>
        {
            // Starting from a stored steering scheme makes the mark move in the arrow and tilt
            // cases and stay put in the steering case.
            p.SetInt(PrefsKeys.CFirst, 1);
            p.SetString(PrefsKeys.Control, ControlValues.Steering);
        });
        var m = game.Menu;
        Assert.Equal([true, false, false], new[] { m.steeringimg.ActiveSelf, m.arrowing.ActiveSelf, m.tiltimg.ActiveSelf });
        game.Press("SplashStartButton");
        game.Press("SettingsButton");

        game.Press(button);

        Assert.Equal(stored, game.Prefs.GetString(PrefsKeys.Control));
        Assert.Equal([steering, arrow, tilt], new[] { m.steeringimg.ActiveSelf, m.arrowing.ActiveSelf, m.tiltimg.ActiveSelf });
    }

    /// <summary>
    /// The decibels are 20 times the base-ten logarithm of the slider: 0.5 gives 20 × -0.30103 =
    /// -6.0206, and 0.0001 gives 20 × -4 = -80.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.0001f, -80f)]
    public void AVolumeSliderSetsItsMixerInDecibels(float value, float decibels)
    {
        var game = MenuTestGame.Start();
        game.Find("MusicSlider").RequireComponent<Slider>().Value = value;
        game.Find("SoundSlider").RequireComponent<Slider>().Value = value;

        Assert.True(game.Game.Audio.GetFloat(Volumecontroller.MusicParameter, out float music));
        Assert.True(game.Game.Audio.GetFloat(Volumecontroller.SoundParameter, out float sound));
        Assert.Equal(decibels, music, 3);
        Assert.Equal(decibels, sound, 3);
        // The store keeps the slider's linear value and not the decibels, so a later start can put
        // the slider back where it was.
        Assert.Equal(value, game.Prefs.GetFloat(PrefsKeys.MusicVolpp));
        Assert.Equal(value, game.Prefs.GetFloat(PrefsKeys.SoundVolpp));
    }

    /// <summary>
    /// The threshold itself still counts as on: 0.0003 shows the on icon, and the slightly smaller
    /// 0.00029 shows the off icon.
    /// </summary>
    [Theory]
    [InlineData(0.0003f, true)]
    [InlineData(0.00029f, false)]
    public void TheVolumeIconsTurnOffBelowTheThreshold(float value, bool on)
    {
        var game = MenuTestGame.Start();
        game.Find("MusicSlider").RequireComponent<Slider>().Value = value;

        Assert.Equal(on, game.Find("MusicOn").ActiveSelf);
        Assert.Equal(!on, game.Find("MusicOff").ActiveSelf);
    }

    [Fact]
    public void StoredVolumesAreAppliedWhenTheMenuStarts()
    {
        var game = MenuTestGame.Start(setUp: p =>
        {
            // Marks the sound defaults as already written, so the start keeps the two volumes
            // below instead of setting them to 1.
            p.SetInt(PrefsKeys.FOpenSound, 1);
            p.SetFloat(PrefsKeys.MusicVolpp, 0.5f);
            p.SetFloat(PrefsKeys.SoundVolpp, 0.0001f);
        });

        Assert.Equal(0.5f, game.Find("MusicSlider").RequireComponent<Slider>().Value);
        Assert.True(game.Game.Audio.GetFloat(Volumecontroller.SoundParameter, out float sound));
        Assert.Equal(-80f, sound, 3);
        // The stored 0.0001 lies below the icon threshold of 0.0003, so the off icon must be
        // showing without the slider being touched.
        Assert.True(game.Find("SoundOff").ActiveSelf);
    }

    [Fact]
    public void TheQuitConfirmationQuitsOnYesAndReturnsOnNo()
    {
        var game = MenuTestGame.Start();
        game.Press("SplashStartButton");
        game.Press("QuitButton");
        Assert.True(game.Shows("Quit_panel"));
        Assert.Contains("clicked_quitbtn", game.Events);
        game.Press("QuitNoButton");
        Assert.True(game.Shows("Mainmenu_panel"));
        // Opening the dialog and refusing must not leave a quit request behind; the second round
        // then confirms with Yes.
        Assert.False(game.Game.QuitRequested);

        game.Press("QuitButton");
        game.Press("QuitYesButton");
        Assert.True(game.Game.QuitRequested);
    }

    [Fact]
    public void AnUnknownCommandChangesNothing()
    {
        var game = MenuTestGame.Start();
        game.Menu.Mainmenu_Buttons("WVforCoins");

        Assert.True(game.Shows("Splash_panel"));
        // An empty list also shows that starting the menu records no event by itself.
        Assert.Empty(game.Events);
    }

    /// <summary>
    /// An empty name is replaced by a default, while spaces around a typed name are kept and not
    /// trimmed.
    /// </summary>
    [Theory]
    [InlineData("", "Player01")]
    [InlineData("  Ace Driver ", "  Ace Driver ")]
    public void ConfirmingTheNameEntryStoresTheNameAsTyped(string typed, string stored)
    {
        var game = MenuTestGame.Start();
        Assert.True(game.Shows("playernamepanel"));
        game.Find("PlayerNameinput").RequireComponent<InputField>().Text = typed;

        game.Press("SaveNameButton");

        Assert.Equal(stored, game.Prefs.GetString(PrefsKeys.PlayerName));
        Assert.Equal(1, game.Prefs.GetInt(PrefsKeys.PNEntered));
        Assert.False(game.Shows("playernamepanel"));
        // A second game on the same store plays the part of the next launch, where the stored
        // PNEntered keeps the panel closed.
        Assert.False(MenuTestGame.Start(prefs: game.Prefs).Shows("playernamepanel"));
    }

    [Fact]
    public void ClosingTheNameEntryStoresYou()
    {
        var game = MenuTestGame.Start();
        game.Press("CloseNameButton");

        Assert.Equal(Playername.ClosedName, game.Prefs.GetString(PrefsKeys.PlayerName));
        Assert.False(game.Shows("playernamepanel"));
    }

    /// <summary>
    /// A null position means the bar must stay where it was, as on level 1; counter 36 already
    /// reaches the end of the bar at 1, three levels before the last.
    /// </summary>
    [Theory]
    [InlineData(GameModes.Time, PrefsKeys.Levels, 0, null)]
    [InlineData(GameModes.Time, PrefsKeys.Levels, 10, 0.2873543f)]
    [InlineData(GameModes.Time, PrefsKeys.Levels, 36, 1f)]
    [InlineData(GameModes.Master, PrefsKeys.LevelsMaster, 24, 0.9944556f)]
    public void TheListScrollsToTheCurrentLevelWhenItFirstOpens(int mode, string key, int counter, float? position)
    {
        var game = MenuTestGame.Start(setUp: p =>
        {
            p.SetInt(PrefsKeys.Mode, mode);
            p.SetInt(key, counter);
        });
        var panel = game.Find(mode == GameModes.Time ? "LevelSelection_panel" : "LevelSelection_panel3");
        var bar = panel.Find("LevelScrollbar")!.RequireComponent<Scrollbar>();
        // Read before the panel opens, since this is the value expected when the list must not
        // scroll.
        float before = bar.Value;

        // The panel is switched on directly instead of through the mode buttons, and the frame
        // after it gives the list its chance to scroll.
        panel.SetActive(true);
        game.Host.RunFrames(1);

        Assert.Equal(position ?? before, bar.Value, 5);
    }

    [Fact]
    public void EscapeWalksBackThroughTheScreens()
    {
        var game = MenuTestGame.Start(setUp: p => p.SetInt(PrefsKeys.Levels, 3));
        game.ToModeSelection();
        game.Press("ModeButton_1");
        // Starting from the level list, Escape goes back one screen at a time; on the quit dialog
        // it returns to the main menu, just as the No button does.
        string[] expected = ["ModeSelection_panel", "CarSelection_panel", "Mainmenu_panel", "Quit_panel", "Mainmenu_panel"];
        foreach (var panel in expected)
        {
            // The key is held for one frame and released for another, so the next round counts as
            // a new press and not as the same key still held.
            game.Game.Input.SetKey(Key.Escape, true);
            game.Host.RunFrames(1);
            game.Game.Input.SetKey(Key.Escape, false);
            game.Host.RunFrames(1);
            Assert.True(game.Shows(panel), panel);
        }
    }

    [Fact]
    public void AFreshInstallBootsIntoTheMenuPlaysTimeModeLevelOneAndComesHomeToTheModeSelection()
    {
        // The real level scenes are needed here, because the usual placeholders would take the
        // place of the level whose pause buttons are pressed below.
        var game = MenuTestGame.Start(SceneNames.Boot, realLevels: true);
        game.Press("AcceptButton");
        game.RunSeconds(4.1);
        Assert.Equal(SceneNames.Mainmenu, game.SceneName);
        game.Press("CloseNameButton");
        game.ToModeSelection();
        game.Press("ModeButton_1");
        game.Press("Level_1");
        game.Press("LevelsPlayButton");
        game.RunSeconds(4.1);
        Assert.Equal(SceneNames.Levels, game.SceneName);
        Assert.Equal(1, game.Shared.Mainmenu.lvlnumber);

        // The pause button belongs to the level's display, so the run waits for that before
        // pressing it.
        game.RunSeconds(ClassicTestGame.UntilHud);
        game.Press("PauseButton");
        game.Press("PauseHomeButton");
        // Stops at the scene change or after 1000 frames, which is 20 seconds at 0.02 each; the
        // result is not checked here, as the scene name is asserted right after.
        game.Host.RunUntil(() => game.SceneName == SceneNames.MainMenu, maxFrames: 1000);
        game.Host.RunFrames(1);

        Assert.Equal(SceneNames.MainMenu, game.SceneName);
        Assert.True(game.Shows("ModeSelection_panel"));
        Assert.False(game.Shows("Splash_panel"));
        // The flag that chose the mode selection has been used up, so it cannot affect a later
        // start of the menu.
        Assert.False(game.Shared.JBGameManager.ishome);
    }

    [Fact]
    public void AWindowSizeButtonStoresItsResolution()
    {
        var game = MenuTestGame.Start();
        game.Press("SplashStartButton");
        game.Press("SettingsButton");

        game.Press("Resolution720Button");
        Assert.Equal(720, game.Prefs.GetInt(PrefsKeys.Resolution));
        // Pressing 0 after 720 shows that zero is stored as a value of its own and replaces the
        // earlier choice.
        game.Press("Resolution0Button");
        Assert.Equal(0, game.Prefs.GetInt(PrefsKeys.Resolution));
    }

    [Fact]
    public void ThePromotionsRotateInRealTimeEvenWhileTheGameIsPaused()
    {
        var game = MenuTestGame.Start(setUp: p => p.SetInt(PrefsKeys.PNEntered, 1));
        game.Press("SplashStartButton");
        // A scale of zero stops scaled game time, so the rotation can go on only if it counts
        // unscaled time.
        game.Game.Time.TimeScale = 0f;
        var promotion = game.Find("PromotionBox").RequireComponent<PromotionAdCalling>();
        var seen = new HashSet<int>();
        for (int i = 0; i < 20; i++)
        {
            game.RunSeconds(2.0);
            // After every two seconds one button is visible and it is the one temp1 points to, so
            // the picture shown and the slot opened by a press cannot disagree.
            Assert.Single(promotion.PromotionlButtons, b => b.ActiveSelf);
            Assert.True(promotion.PromotionlButtons[promotion.temp1].ActiveSelf);
            seen.Add(promotion.temp1);
        }
        Assert.True(seen.Count > 1);

        // Slot buttons are named from one while temp1 counts from zero, so index 0 is PromoSlot1.
        game.Press($"PromoSlot{promotion.temp1 + 1}");
        var slot = MenuSettings.Default.Links.Promotions[promotion.temp1];
        Assert.Equal([slot.StorePage], game.Platform.OpenedUrls);
        Assert.Contains(slot.Key + "_cpclicked", game.Events);
    }

    [Fact]
    public void TheFreeModeRewardUnlocksItsButtonForGood()
    {
        var game = MenuTestGame.Start(setUp: p => p.SetInt(PrefsKeys.Mode, GameModes.Time));
        game.ToModeSelection();

        // Gives the reward directly, without the video; it must store the unlock, hide the unlock
        // button and move the highlight to button 2, which is entry 1 of the selectors.
        game.Menu.GiveModeReward();

        Assert.Equal(1, game.Prefs.GetInt(PrefsKeys.FreeMode));
        Assert.False(game.Shows("FreeModeUnlockButton"));
        Assert.Equal(2, game.Menu.Modebottonsint);
        Assert.True(game.Menu.modeSeletors[1].ActiveSelf);
        Assert.Contains("video_watched_forfreemode", game.Events);
        game.Press("ModeButton_2");
        Assert.True(game.Shows("LevelSelection_panel2"));
    }

    /// <summary>
    /// The bar is set twice: on the first frame to the place of the current level, and again to the
    /// very end once the opening animation is over and its Animator is switched off.
    /// </summary>
    [Fact]
    public void TheRacingListJumpsToItsEndOnceItsOpeningAnimationStops()
    {
        var game = MenuTestGame.Start(setUp: p =>
        {
            p.SetInt(PrefsKeys.Mode, GameModes.Racing);
            p.SetInt(PrefsKeys.LevelsRacing, 2);
        });
        var panel = game.Find("LevelSelection_panel5");
        var bar = panel.Find("LevelScrollbar")!.RequireComponent<Scrollbar>();

        panel.SetActive(true);
        game.Host.RunFrames(1);
        Assert.Equal(0.4002256f, bar.Value, 5);
        // Long enough for the opening animation to finish; a longer animation would need a longer
        // wait here.
        game.RunSeconds(1.6);
        Assert.Equal(1f, bar.Value);
        Assert.False(panel.Find("LevelScroll")!.RequireComponent<Animator>().Enabled);
    }
}
