using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Content;
using Zoravex.Game.Gameplay;
using Zoravex.Game.Menus;
using Zoravex.Game.State;
using Zoravex.Vehicles;
using static Zoravex.Game.Ui.UiKit;

namespace Zoravex.Game.Scenes;

/// <summary>
/// The main-menu scene: the showroom's turntable with the ten cars under lamps and sweeping searchlights, seen through
/// the showroom's orbit camera or, behind the other screens, a slowly circling one, behind a canvas of panels
/// (splash, main menu, showroom, mode selection, six level lists, settings, quit, not-enough-cash, loading, name
/// entry), all wired to one <see cref="Mainmenu"/>. The boot scene reaches it as "Mainmenu", the levels as "MainMenu".
/// </summary>
public static class MenuScene
{

    public static void Build(Scene scene)
    {
        var game = scene.Game;
        var settings = GameContent.Of(game).Menu;
        var canvas = scene.CreateCanvas("MenuCanvas").Object;
        var m = scene.Create("Mainmenu").AddComponent(new Mainmenu { Settings = settings });
        var (showroomCamera, backdropCamera) = BuildShowroomStage(scene, m);

        m.Splash_panel = BuildSplash(canvas, m);
        m.Mainmenu_panel = BuildMainPanel(canvas, m);
        m.CarSelection_panel = BuildShowroom(canvas, m);
        var modes = ModeTable.Of(game);
        m.ModeSelection_panel = BuildModes(canvas, m, modes, game.SceneManager);
        foreach (var (panel, buttons, focus) in modes.Listed.Select((mode, index) => BuildLevelList(canvas, m, modes, mode, index)))
        {
            m.LevelLists.Add(panel);
            m.LevelButtons.Add(buttons);
            m.LevelFoci.Add(focus);
        }
        // The six lists the game ships with, under their own names.
        SceneObject List(int i) => i < m.LevelLists.Count ? m.LevelLists[i] : null!;
        SceneObject Buttons(int i) => i < m.LevelButtons.Count ? m.LevelButtons[i] : null!;
        (m.LevelSelection_panel, m.levelsObject) = (List(0), Buttons(0));
        (m.LevelSelection_panel2, m.levelsObject2) = (List(1), Buttons(1));
        (m.LevelSelection_panel3, m.levelsObject3) = (List(2), Buttons(2));
        (m.LevelSelection_panel4, m.levelsObject4) = (List(3), Buttons(3));
        (m.LevelSelection_panel5, m.levelsObject5) = (List(4), Buttons(4));
        (m.LevelSelection_panel6, m.levelsObject6) = (List(5), Buttons(5));
        m.Setting_panel = BuildSettings(canvas, m);
        BuildLevelRecords(canvas, m);
        m.ControlsPage = BuildControlsPage(canvas, m.Setting_panel);
        m.Quit_panel = BuildQuit(canvas, m);
        m.Notenougcash_panel = BuildNotEnoughCash(canvas, m);
        m.Loading_panel = LoadingScreen(canvas, "Loading_panel");
        BuildNameEntry(scene);
        scene.Create("MenuBackdrop").AddComponent(new MenuBackdrop
        {
            Showroom = m.CarSelection_panel, ShowroomCamera = showroomCamera, BackdropCamera = backdropCamera,
        });

        var (musicMixer, soundMixer) = Volumecontroller.Mixers(game);
        var music = scene.Create("MenuMusic");
        music.AddComponent(new AudioSource
        {
            Clip = SoundLibrary.Shared.MenuMusic, Loop = true, PlayOnAwake = true, Volume = 0.85f, OutputMixer = musicMixer,
        });
        UiClicks.Add(scene, soundMixer);
    }

    // ---- the 3D stage ----

    /// <summary>Degrees the backdrop camera looks to the left of the car and down from level, which puts the car
    /// about two thirds of the way across the screen and below the middle.</summary>
    private const float BackdropTurn = 30f, BackdropTilt = 12f;

    private static (Camera Showroom, Camera Backdrop) BuildShowroomStage(Scene scene, Mainmenu m)
    {
        World.AddSunAndSky(scene, SkyPalette.Night);
        var floor = scene.Create("ShowroomFloor");
        floor.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Cylinder(14f, 0.2f, 48, new Color(36, 40, 48)), Material = Material.Lit(Color.White) });
        floor.LocalPosition = new Vector3(0, -0.95f, 0);
        var turntable = scene.Create("Turntable");
        turntable.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Cylinder(3.6f, 0.25f, 48, new Color(70, 76, 90)), Material = Material.Lit(Color.White) });
        // Its top meets the tyres.
        turntable.LocalPosition = new Vector3(0, -0.68f - 0.125f, 0);
        // Stripes on the turntable turn slowly under the car.
        var stripes = scene.Create("TurntableStripes");
        var stripeMesh = new MeshBuilder { Color = Gold };
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            stripeMesh.AddBox(new Vector3(0.12f, 0.02f, 3.2f), new Vector3(MathF.Sin(a) * 1.9f, 0, MathF.Cos(a) * 1.9f));
        }
        stripes.AddComponent(new MeshRenderer { Mesh = stripeMesh.ToMesh("TurntableStripes"), Material = Material.Flat(Color.White) });
        stripes.LocalPosition = new Vector3(0, -0.67f, 0);
        stripes.AddComponent(new LightRotate { speed = 12f });

        // A gold halo bobs over the car on show.
        var halo = scene.Create("Halo");
        halo.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Cylinder(0.9f, 0.04f, 32, Gold), Material = Material.Flat(Color.White) });
        halo.LocalPosition = new Vector3(0, 1.3f, 0);
        halo.AddComponent(new TweenRoatate
        {
            selectAxis = TweenRoatate.Axis.y, selectTranslation = TweenRoatate.TranslationType.Move, movementValue = 0.3f,
            animateTime = 1.5f, easeType = Ease.InOutSine, loopType = LoopType.PingPong,
        });

        BuildStageLights(scene);

        var pivot = scene.Create("CarPivot");
        for (int k = 0; k < CarCatalogue.Count; k++)
        {
            var car = CarRig.Create(scene, CarCatalogue.Shipped.Tuning(k), $"ShowroomCar_{k}");
            var body = car.RequireComponent<RigidBody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            car.Enabled = false;
            CarModels.Dress(car, k);
            car.Object.SetActive(k == 0);
            m.Cars.Add(car.Object);

            var glow = scene.Create($"CarGlow_{k}");
            glow.AddComponent(new MeshRenderer
            {
                Mesh = MeshBuilder.Cylinder(3.9f, 0.05f, 48, CarCatalogue.Shipped[k].Style.Paint), Material = Material.Flat(Color.White),
            });
            glow.LocalPosition = new Vector3(0, -0.9f, 0);
            glow.SetActive(k == 0);
            m.particles.Add(glow);
        }

        var camera = scene.Create("ShowroomCamera");
        camera.Position = new Vector3(0, 2.2f, 7f);
        camera.Rotation = ChaseCamera.LookRotation(pivot.Position - camera.Position);
        var showroomCamera = camera.AddComponent(new Camera { FieldOfView = 50f, Far = 400f });
        camera.AddComponent(new DragMouseOrbitAutomated { target = pivot });

        // Behind the other screens a wider shot circles the stage slowly: the rig circles level, above the car, and
        // the lens on it looks down and to the left, so the car stands to the right of the menu's column of buttons
        // rather than behind it, with the horizon kept level.
        var eyeLevel = scene.Create("BackdropEyeLevel");
        eyeLevel.Position = new Vector3(0, 2.8f, 0);
        var rig = scene.Create("BackdropRig");
        rig.AddComponent(new finalrotate { target = eyeLevel, distance = 11.5f, rotationSpeed = 0.8f });
        var lens = scene.Create("BackdropCamera", rig);
        lens.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, float.DegreesToRadians(BackdropTurn))
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, float.DegreesToRadians(-BackdropTilt));
        var backdropCamera = lens.AddComponent(new Camera { FieldOfView = 50f, Far = 400f });
        return (showroomCamera, backdropCamera);
    }

    /// <summary>Lamp posts round the floor that drift slowly about the stage, and searchlights beyond them that sweep
    /// to and fro across the sky: the motion behind the menu's screens. Two meshes and six thin beams, so the stage
    /// stays cheap to draw.</summary>
    private static void BuildStageLights(Scene scene)
    {
        const int lampCount = 16;
        const float lampRing = 13.2f, floorTop = -0.85f;
        var posts = new MeshBuilder { Color = new Color(40, 44, 54) };
        var heads = new MeshBuilder { Color = new Color(255, 240, 196) };
        for (int i = 0; i < lampCount; i++)
        {
            float a = i * MathF.Tau / lampCount;
            var foot = new Vector3(MathF.Sin(a) * lampRing, floorTop, MathF.Cos(a) * lampRing);
            posts.AddBox(new Vector3(0.14f, 1.6f, 0.14f), foot + new Vector3(0, 0.8f, 0));
            heads.AddBox(new Vector3(0.46f, 0.3f, 0.46f), foot + new Vector3(0, 1.75f, 0));
        }
        var lamps = scene.Create("LampRing");
        lamps.AddComponent(new MeshRenderer { Mesh = posts.ToMesh("LampPosts"), Material = Material.Lit(Color.White) });
        scene.Create("LampHeads", lamps).AddComponent(new MeshRenderer { Mesh = heads.ToMesh("LampHeads"), Material = Material.Flat(Color.White) });
        lamps.AddComponent(new LightRotate { speed = -6f });

        const int beamCount = 6;
        const float swing = 50f;
        var beam = Beam(0.35f, 3.2f, 46f);
        for (int i = 0; i < beamCount; i++)
        {
            float a = (i + 0.5f) * MathF.Tau / beamCount;
            var light = scene.Create($"Searchlight_{i}");
            light.Position = new Vector3(MathF.Sin(a) * 21f, floorTop, MathF.Cos(a) * 21f);
            // Leaning out from the stage, starting at one end of its swing; neighbours swing out of step.
            light.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, float.DegreesToRadians(-swing / 2f));
            light.AddComponent(new MeshRenderer { Mesh = beam, Material = Material.Flat(new Color(255, 226, 160, 64)) });
            light.AddComponent(new TweenRoatate
            {
                selectAxis = TweenRoatate.Axis.z, selectTranslation = TweenRoatate.TranslationType.Rotate, movementValue = swing,
                animateTime = 5f + i * 0.8f, delayTime = i * 0.5f, easeType = Ease.InOutSine, loopType = LoopType.PingPong,
            });
        }
    }

    /// <summary>A four-sided beam standing on its object's origin, <paramref name="foot"/> wide at the bottom and
    /// <paramref name="top"/> wide at <paramref name="height"/>.</summary>
    private static Mesh Beam(float foot, float top, float height)
    {
        float b = foot / 2f, t = top / 2f;
        Vector3 Low(float x, float z) => new(x * b, 0, z * b);
        Vector3 High(float x, float z) => new(x * t, height, z * t);
        var mesh = new MeshBuilder();
        // The sides in turn, each counter-clockwise seen from outside.
        (float X, float Z)[] corners = [(-1, 1), (1, 1), (1, -1), (-1, -1)];
        for (int i = 0; i < corners.Length; i++)
        {
            var (x0, z0) = corners[i];
            var (x1, z1) = corners[(i + 1) % corners.Length];
            mesh.AddQuad(Low(x0, z0), Low(x1, z1), High(x1, z1), High(x0, z0));
        }
        return mesh.ToMesh("SearchlightBeam");
    }

    // ---- panels ----

    /// <summary>The shade over the stage behind the splash and the main menu: light enough to see the stage move,
    /// dark enough for the titles and buttons to read.</summary>
    private static readonly Color StageDim = new(10, 12, 18, 130);

    private static SceneObject BuildSplash(SceneObject canvas, Mainmenu m)
    {
        var splash = Screen(canvas, "Splash_panel", StageDim, shown: true);
        Text(splash, "Title", "ZORAVEX", 120, Gold, 0, 190, 1280, 140, TextAlign.Center).ShadowColor = Shadow;
        Text(splash, "Tagline", "STUNTS \u2022 RACES \u2022 IMPOSSIBLE TRACKS", 30, Caption, 0, 340, 1280, 40, TextAlign.Center);
        Button(splash, "SplashStartButton", "START", Green, 490, 470, 300, 84, m.SplashStart, 38);
        return splash.Object;
    }

    private static SceneObject BuildMainPanel(SceneObject canvas, Mainmenu m)
    {
        var panel = Screen(canvas, "Mainmenu_panel", StageDim);
        Text(panel, "Title", "ZORAVEX", 96, Gold, 0, 60, 1280, 110, TextAlign.Center).ShadowColor = Shadow;
        m.coins = Balance(panel, "coins", 980, 30);
        Button(panel, "PlayButton", "PLAY", Green, 440, 230, 400, 96, () => m.Mainmenu_Buttons("playmenu"), 44);
        Button(panel, "SettingsButton", "SETTINGS", Blue, 440, 342, 400, 72, () => m.Mainmenu_Buttons("settings"));
        (string Name, string Text, string Command)[] small =
            [("RateButton", "RATE", "rateus"), ("ShareButton", "SHARE", "share"), ("MoreButton", "MORE", "more"), ("CpButton", "NEW GAME", "cp")];
        for (int i = 0; i < small.Length; i++)
        {
            var command = small[i].Command;
            Button(panel, small[i].Name, small[i].Text, Slate, 440 + (i % 2) * 206, 430 + (i / 2) * 72, 194, 60, () => m.Mainmenu_Buttons(command), 24);
        }
        Button(panel, "QuitButton", "QUIT", Red, 540, 590, 200, 60, () => m.Mainmenu_Buttons("quit"), 26);
        BuildPromotions(panel, m.Settings);
        return panel.Object;
    }

    /// <summary>The maker's other games, one at a time, in a corner of the main menu.</summary>
    private static void BuildPromotions(Panel panel, MenuSettings settings)
    {
        var box = Box(panel, "PromotionBox", 30, 520, 300, 170);
        Text(box, "PromotionCaption", "MORE FROM US", 20, Caption, 0, 10, 300, 26, TextAlign.Center);
        var promotion = box.Object.AddComponent(new PromotionAdCalling { Links = settings.Links });
        Action[] slots = [promotion.PromoSlot1, promotion.PromoSlot2, promotion.PromoSlot3, promotion.PromoSlot4, promotion.PromoSlot5, promotion.PromoSlot6];
        for (int i = 0; i < settings.Links.Promotions.Count && i < slots.Length; i++)
        {
            var title = settings.Links.Promotions[i].Key.ToUpperInvariant();
            var button = Button(box, $"PromoSlot{i + 1}", title, Blue, 20, 46, 260, 104, slots[i], 26);
            button.Object.SetActive(i == 0);
            promotion.PromotionlButtons.Add(button.Object);
        }
    }

    /// <summary>The balance in a rounded box at the top right.</summary>
    private static Label Balance(Component parent, string name, float x, float y)
    {
        var box = Box(parent, name + "Box", x, y, 270, 64);
        Text(box, "Symbol", "$", 36, Gold, 16, 0, 40, 64, vertical: VerticalAlign.Middle);
        return Text(box, name, "0", 34, Color.White, 56, 0, 200, 64, TextAlign.Left, VerticalAlign.Middle);
    }

    private static SceneObject BuildShowroom(SceneObject canvas, Mainmenu m)
    {
        // Transparent in the middle, so the car on the turntable shows through.
        var panel = Screen(canvas, "CarSelection_panel", Color.Clear);
        panel.BlocksPointer = false;
        Title(panel, "SHOWROOM");
        m.coins2 = Balance(panel, "coins2", 980, 30);
        Button(panel, "CashVideoButton", "\u25B6 +10000 (VIDEO)", Orange, 980, 104, 270, 56, m.wvtogetcash, 22);

        // The boxes at the side are solid, so the lamps and beams of the stage never show through the figures.
        var stats = SolidBox(panel, "StatsBox", 30, 150, 330, 300);
        Text(stats, "StatsTitle", "STATS", 24, Caption, 20, 14, 290, 30);
        (string Name, string Caption, Color Color)[] bars =
            [("speedslider", "SPEED", Green), ("handlerslider", "HANDLING", Blue), ("brakesslider", "BRAKES", Orange), ("accelerationSlider", "ACCELERATION", Red)];
        var images = new Image[bars.Length];
        for (int i = 0; i < bars.Length; i++)
        {
            float y = 54 + i * 60;
            Text(stats, bars[i].Name + "Caption", bars[i].Caption, 20, Color.White, 20, y, 290, 24);
            images[i] = Gauge(stats, bars[i].Name, bars[i].Color, 20, y + 26, 290, 18);
        }
        var (speed, handling, brakes, acceleration) = Menus.Mainmenu.StatFills(0);
        (m.speedslider, m.handlerslider, m.brakesslider, m.accelerationSlider) = (images[0], images[1], images[2], images[3]);
        (images[0].FillAmount, images[1].FillAmount, images[2].FillAmount, images[3].FillAmount) = (speed, handling, brakes, acceleration);

        var priceBox = SolidBox(panel, "PriceBox", 30, 464, 330, 70);
        Text(priceBox, "PriceCaption", "PRICE", 20, Caption, 20, 6, 290, 24);
        m.carprice = Text(priceBox, "carprice", "0 $", 32, Gold, 20, 28, 290, 40);

        m.carname = Text(panel, "carname", "", 36, Gold, 400, 536, 480, 46, TextAlign.Center);
        m.carname.ShadowColor = Shadow;

        m.locks = Badge(panel, "locks", "LOCKED", new Color(20, 24, 34, 220), 520, 120, 240, 60, 30);
        m.locks.SetActive(false);

        Button(panel, "CarPreviousButton", "\u25C0", Slate, 400, 590, 100, 90, () => m.Mainmenu_Buttons("carprevious"), 40);
        Button(panel, "CarNextButton", "\u25B6", Slate, 780, 590, 100, 90, () => m.Mainmenu_Buttons("carnext"), 40);
        m.buybutton = Button(panel, "BuyButton", "BUY", Orange, 520, 590, 240, 90, () => m.Mainmenu_Buttons("buy"), 38).Object;
        m.buybutton.SetActive(false);
        m.playbutton = Button(panel, "CarPlayButton", "SELECT", Green, 520, 590, 240, 90, () => m.Mainmenu_Buttons("carselectionplay"), 38).Object;
        Button(panel, "CarBackButton", "BACK", Slate, 30, 620, 180, 64, () => m.Mainmenu_Buttons("carselectionback"), 26);
        panel.Object.SetActive(false);
        return panel.Object;
    }

    private static Panel SolidBox(Component parent, string name, float x, float y, float width, float height)
    {
        var box = Box(parent, name, x, y, width, height);
        box.Color = BoxColor.WithAlpha(1f);
        return box;
    }

    private static SceneObject BuildModes(SceneObject canvas, Mainmenu m, ModeTable modes, SceneManager scenes)
    {
        var panel = TitledScreen(canvas, "ModeSelection_panel", "CHOOSE A MODE");
        int count = modes.All.Count;
        for (int b = 1; b <= count; b++)
        {
            int mode = b - 1, button = b;
            var info = modes[mode]!;
            bool playable = scenes.IsRegistered(info.Scene);
            // Rows of four; a shorter last row is centred.
            int row = mode / 4, inRow = Math.Min(4, count - row * 4);
            float x = 90 + (mode % 4) * 280 + (4 - inRow) * 140, y = 150 + row * 230;
            var control = Button(panel, $"ModeButton_{b}", "", Blue, x, y, 260, 200, () => m.ModesButtons2(button));
            // A mode plays only once its scene is part of the game; the free mode also waits for its unlock.
            control.Interactable = playable && mode != GameModes.Free;
            Text(control, "Caption", info.Title, 32, Color.White, 0, 50, 260, 44, TextAlign.Center);
            Text(control, "Hint", playable ? info.Hint : "COMING SOON", 20, Caption,
                0, 104, 260, 30, TextAlign.Center);
            var mark = control.AddChild("Highlight", new Panel
            {
                Color = Color.Clear, CornerRadius = 18, OutlineColor = Gold, OutlineThickness = 5, BlocksPointer = false,
            }).Stretch(-6, -6, -6, -6);
            mark.Object.SetActive(false);
            m.modeSeletors.Add(mark.Object);
            if (mode == GameModes.Free)
            {
                m.Freemodebtn = control.Object;
                m.Freemodeunlockbtn = Button(control, "FreeModeUnlockButton", "\u25B6 UNLOCK (VIDEO)", Orange, 20, 140, 220, 48, m.wvtogetmode, 20).Object;
            }
        }
        Button(panel, "ModeBackButton", "BACK", Slate, 30, 630, 180, 64, () => m.Mainmenu_Buttons("modeback"), 26);
        return panel.Object;
    }

    /// <summary>Level buttons of a list: a grid of <see cref="LevelsPerRow"/> across, scrolled by whole rows, with
    /// <see cref="LevelRowsShown"/> rows in view.</summary>
    public const int LevelsPerRow = 5, LevelRowsShown = 3;
    private const float LevelCellWidth = 170, LevelCellHeight = 136, LevelGap = 16, LevelPitch = LevelCellHeight + LevelGap;

    /// <summary>A mode's level list: a scrolling grid of level buttons, each with a lock, a mark, a video badge and the
    /// player's record on it, the scroll bar that keeps the current level in view, and the play and back controls.
    /// The grid scrolls by whole rows and shows a whole number of them, so neither a row nor the ring of the level in
    /// focus is ever cut off at an edge.</summary>
    private static (SceneObject Panel, SceneObject Buttons, LevelListFocus? Focus) BuildLevelList(SceneObject canvas, Mainmenu m, ModeTable modes, ModeInfo mode, int index)
    {
        var panel = TitledScreen(canvas, index == 0 ? "LevelSelection_panel" : $"LevelSelection_panel{index + 1}", mode.Title + " LEVELS");
        int count = mode.Levels;
        const float cellW = LevelCellWidth, cellH = LevelCellHeight, gap = LevelGap;
        int rows = (count + LevelsPerRow - 1) / LevelsPerRow;
        const float viewTop = 122, viewHeight = LevelRowsShown * LevelPitch + gap;

        var view = panel.AddChild("LevelScroll", new ScrollView { Horizontal = false, RowPitch = LevelPitch, WheelStep = LevelPitch })
            .SetRect(180, viewTop, 960, viewHeight);
        var content = view.AddChild($"levelsObject{index + 1}", new UiElement()).SetRect(0, 0, 960, rows * LevelPitch + gap);
        view.Content = content;
        for (int i = 0; i < count; i++)
        {
            int level = i + 1;
            string number = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var button = Button(content, $"Level_{level}", number, Blue,
                gap + (i % LevelsPerRow) * (cellW + gap), gap + (i / LevelsPerRow) * LevelPitch, cellW, cellH, () => m.LevelsSelection(level), 44);
            button.Interactable = false;
            // Opaque, so the button's own number never shows through it; the lock carries the number itself.
            var lockIcon = button.AddChild("Lock", new Panel { Color = new Color(14, 18, 28), CornerRadius = 10, BlocksPointer = false }).Stretch();
            Text(lockIcon, "Number", number, 40, new Color(92, 100, 118), 0, 22, cellW, 52, TextAlign.Center, VerticalAlign.Middle);
            Text(lockIcon, "Caption", "LOCKED", 18, Caption, 0, 82, cellW, 28, TextAlign.Center, VerticalAlign.Middle);
            var mark = button.AddChild("Mark", new Panel
            {
                Color = Color.Clear, CornerRadius = 14, OutlineColor = Gold, OutlineThickness = 5, BlocksPointer = false,
            }).Stretch();
            mark.Object.SetActive(false);
            var badge = Button(button, "VideoBadge", "\u25B6 UNLOCK", Orange, 10, cellH - 40, cellW - 20, 34, m.WvToUnlockNextLevel, 18);
            badge.Object.SetActive(false);
            // The player's stars and best time, filled in by the menu.
            var record = button.AddChild("Record", new UiElement()).SetRect(0, cellH - 36, cellW, 30);
            Text(record, "Stars", "", 20, Gold, 12, 0, 70, 30, TextAlign.Left, VerticalAlign.Middle);
            Text(record, "Medal", "", 20, Gold, 80, 0, 24, 30, TextAlign.Center, VerticalAlign.Middle);
            Text(record, "BestTime", "", 18, Color.White, 100, 0, cellW - 112, 30, TextAlign.Right, VerticalAlign.Middle);
            record.Object.SetActive(false);
        }

        var bar = panel.AddChild("LevelScrollbar", new Scrollbar { Vertical = true }).SetRect(1150, viewTop, 24, viewHeight);
        view.VerticalScrollbar = bar;
        LevelListFocus? focus = null;
        if (mode.FocusTable is { } name)
        {
            focus = LevelFocusTable.FocusFor(name);
            focus.table = new LevelFocusTable
            {
                Positions = modes.FocusPositions(mode), Highest = mode.FocusHighest ?? int.MaxValue,
                Modes = modes.Listed.Where(other => other.FocusTable == name).ToList(),
            };
            bar.Object.AddComponent(focus);
        }
        // The list swells briefly as it opens.
        var pulse = view.Object.AddComponent(new Animator { DefaultClip = "Open" });
        pulse.AddClip(new AnimationClip("Open", 1.5f, loop: true)
            .LocalScale("", (0f, new Vector3(0.96f)), (0.3f, new Vector3(1.02f)), (0.6f, Vector3.One)));
        view.Object.AddComponent(new AnimateScroll { sb = bar });

        if (mode.Number == GameModes.Racing) DifficultyRow(panel, 632, 230, captionWidth: 160, buttonWidth: 130);
        if (mode.Family != ModeFamily.FreeRoam) Button(panel, "LevelRecordsButton", "RECORDS", Slate, 862, 630, 128, 56, m.ShowLevelRecords, 20);
        Button(panel, "LevelsPlayButton", "PLAY", Green, 1000, 620, 240, 76, m.ButtonLevelsSelect, 36);
        Button(panel, "LevelsBackButton", "BACK", Slate, 30, 630, 180, 64, () => m.Mainmenu_Buttons("levelsback"), 26);
        return (panel.Object, content.Object, focus);
    }

    /// <summary>The chosen level's detail: its medal times, the medal held and the board, and its best run to watch.</summary>
    private static void BuildLevelRecords(SceneObject canvas, Mainmenu m)
    {
        var (panel, box) = Dialog(canvas, "LevelRecords_panel", "LEVEL DETAIL", Gold, 440, 600);
        m.LevelDetail = RecordsView.Build(box, "RecordsBox", 20, 80, 400);
        m.WatchBestButton = Button(box, "MenuWatchBestButton", "\u25B6 WATCH BEST", Blue, 20, 524, 250, 60, m.WatchBest, 24);
        Button(box, "LevelRecordsCloseButton", "CLOSE", Slate, 290, 524, 130, 60, () => panel.SetActive(false), 24);
        panel.SetActive(false);
    }

    private static SceneObject BuildSettings(SceneObject canvas, Mainmenu m)
    {
        var panel = TitledScreen(canvas, "Setting_panel", "SETTINGS");
        var controls = Box(panel, "ControlsBox", 140, 108, 480, 282);
        Text(controls, "ControlsTitle", "TOUCH CONTROLS", 28, Caption, 0, 14, 480, 36, TextAlign.Center);
        (string Name, string Text, string Value)[] schemes =
            [("Arrow", "BUTTONS", ControlValues.Arrow), ("Steering", "WHEEL", ControlValues.Steering), ("Tilt", "TILT", ControlValues.Tilt)];
        var marks = new SceneObject[schemes.Length];
        for (int i = 0; i < schemes.Length; i++)
        {
            var value = schemes[i].Value;
            var button = Button(controls, $"Control{schemes[i].Name}Button", schemes[i].Text, Slate, 40, 58 + i * 72, 400, 62, () => m.Controlsetting(value));
            if (value == ControlValues.Tilt) ControlValues.MarkTiltUnavailable(button, canvas.Scene.Game);
            marks[i] = Badge(button, "Selected", "\u2713 " + schemes[i].Text, Green, 0, 0, 400, 62, 30);
            marks[i].Name = schemes[i].Name + "Mark";
            marks[i].SetActive(false);
        }
        (m.arrowing, m.steeringimg, m.tiltimg) = (marks[0], marks[1], marks[2]);

        var audio = Box(panel, "AudioBox", 660, 108, 480, 282);
        Text(audio, "AudioTitle", "AUDIO", 28, Caption, 0, 14, 480, 36, TextAlign.Center);
        var (musicMixer, soundMixer) = Volumecontroller.Mixers(canvas.Scene.Game);
        // On an object that is always there, so the stored volumes are applied as the menu starts.
        var volume = canvas.Scene.Create("Volumecontroller").AddComponent(new Volumecontroller { musicmixer = musicMixer, soundmixer = soundMixer });
        (volume.Musicslider, volume.mon, volume.moff) = VolumeRow(audio, "Music", 60);
        (volume.soundslider, volume.son, volume.soff) = VolumeRow(audio, "Sound", 166);
        volume.Musicslider.OnValueChanged.AddListener(volume.MusicVolume);
        volume.soundslider.OnValueChanged.AddListener(volume.SoundVolume);

        var display = Box(panel, "DisplayBox", 140, 400, 1000, 220);
        // The desktop host applies both at once and stores F11's switch under the same key.
        ChoiceRow(display, "SCREEN", PrefsKeys.FullScreen, [(0, "WINDOW"), (1, "FULL SCREEN")], 6);
        // 0 keeps the window as the player sized it; the others are heights of 16:9 windows.
        ChoiceRow(display, "WINDOW SIZE", PrefsKeys.Resolution, [(0, "ANY"), (506, "900×506"), (720, "1280×720"), (1080, "1920×1080")], 59);
        DifficultyRow(display, 112, 0);
        RunsUi.GhostRow(display, 165, 0);
        Button(panel, "SettingsBackButton", "BACK", Slate, 30, 630, 180, 64, () => m.Mainmenu_Buttons("settingback"), 26);
        Button(panel, "KeysButton", "KEYS & GAMEPAD", Blue, 930, 630, 320, 64, () => m.ControlsPage?.Open(), 26);
        return panel.Object;
    }

    // ---- the keys and gamepad page ----

    private const float BindRowHeight = 40, BindRowPitch = 44, BindSlotWidth = 190;
    private const int BindRowsShown = 10;

    /// <summary>A row per action with two key and two gamepad slots, under headings for driving and the menus, in a
    /// list scrolled by whole rows; a line that says what happened, the reset and the way back.</summary>
    private static ControlsPage BuildControlsPage(SceneObject canvas, SceneObject settings)
    {
        var panel = TitledScreen(canvas, "Controls_panel", "KEYS & GAMEPAD");
        var page = panel.Object.AddComponent(new ControlsPage { Panel = panel.Object, Settings = settings });
        const float left = 60, slotsLeft = 340;
        string[] columns = ["KEY", "OTHER KEY", "GAMEPAD", "OTHER GAMEPAD"];
        for (int c = 0; c < columns.Length; c++)
            Text(panel, $"Column{c + 1}", columns[c], 20, Caption, left + slotsLeft + c * (BindSlotWidth + 10), 120, BindSlotWidth, 26, TextAlign.Center);

        var driving = Zoravex.Game.Platform.ControlBindings.Driving;
        var menus = UiActions.All;
        var rows = new List<(string? Heading, InputAction? Action)> { ("DRIVING", null) };
        rows.AddRange(driving.Select(a => ((string?)null, (InputAction?)a)));
        rows.Add(("MENUS", null));
        rows.AddRange(menus.Select(a => ((string?)null, (InputAction?)a)));

        float viewHeight = BindRowsShown * BindRowPitch + (BindRowPitch - BindRowHeight);
        var view = panel.AddChild("BindingsScroll", new ScrollView { Horizontal = false, RowPitch = BindRowPitch, WheelStep = BindRowPitch })
            .SetRect(left, 150, 1150, viewHeight);
        var content = view.AddChild("BindingsRows", new UiElement()).SetRect(0, 0, 1150, rows.Count * BindRowPitch + (BindRowPitch - BindRowHeight));
        view.Content = content;
        for (int r = 0; r < rows.Count; r++)
        {
            float y = (BindRowPitch - BindRowHeight) + r * BindRowPitch;
            if (rows[r].Heading is { } heading)
            {
                Text(content, $"Heading_{heading}", heading, 24, Gold, 10, y, 600, BindRowHeight, vertical: VerticalAlign.Middle);
                continue;
            }
            var action = rows[r].Action!;
            var row = content.AddChild($"Row_{action.Id}", new UiElement()).SetRect(0, y, 1150, BindRowHeight);
            Text(row, "Title", action.Title, 22, Color.White, 20, 0, slotsLeft - 30, BindRowHeight, vertical: VerticalAlign.Middle);
            int column = 0;
            foreach (var device in new[] { BindingDevice.Keyboard, BindingDevice.Gamepad })
                for (int slot = 0; slot < InputBindings.Slots; slot++, column++)
                {
                    var (d, s) = (device, slot);
                    string name = $"Bind_{action.Id}_{(device == BindingDevice.Keyboard ? "keys" : "pad")}{slot + 1}";
                    page.Slots[(action, device, slot)] = Button(row, name, "", Slate, slotsLeft + column * (BindSlotWidth + 10), 0,
                        BindSlotWidth, BindRowHeight, () => page.Choose(action, d, s), 20);
                }
        }
        var bar = panel.AddChild("BindingsScrollbar", new Scrollbar { Vertical = true }).SetRect(1220, 150, 20, viewHeight);
        view.VerticalScrollbar = bar;

        page.Status = Text(panel, "ControlsStatus", ControlsPage.IdleText, 20, Caption, 230, 600, 820, 30, TextAlign.Center);
        page.Status.Wrap = true;
        Button(panel, "ControlsBackButton", "BACK", Slate, 30, 640, 180, 64, page.Close, 26);
        Button(panel, "ControlsResetButton", "RESET TO DEFAULTS", Red, 900, 640, 350, 64, page.ResetToDefaults, 24);
        page.Refresh();
        return page;
    }

    /// <summary>A caption and a button per value of an int setting, named <c>{key}{value}Button</c>, the stored one marked.</summary>
    /// <summary>The computer drivers' difficulty, as the settings and the race list offer it.</summary>
    private static void DifficultyRow(Component box, float y, float x, float captionWidth = 200, float buttonWidth = 176) =>
        ChoiceRow(box, "RACE RIVALS", PrefsKeys.RaceDifficulty,
            RaceDifficulties.Names.Select((name, i) => (i, name)).ToArray(), y, x, captionWidth, buttonWidth, (int)RaceDifficulties.Default);

    private static (Slider Slider, SceneObject On, SceneObject Off) VolumeRow(Component parent, string name, float y)
    {
        Text(parent, name + "Caption", name.ToUpperInvariant(), 24, Color.White, 40, y, 300, 30);
        var on = Badge(parent, name + "On", "\u266A", Green, 40, y + 40, 60, 48, 30);
        var off = Badge(parent, name + "Off", "\u2715", Red, 40, y + 40, 60, 48, 30);
        var slider = parent.AddChild(name + "Slider", new Slider { Min = 0.0001f, Max = 1f, KeyboardStep = 0.05f, FillColor = Gold })
            .SetRect(120, y + 48, 320, 32);
        return (slider, on, off);
    }

    private static SceneObject BuildQuit(SceneObject canvas, Mainmenu m)
    {
        var (panel, box) = Dialog(canvas, "Quit_panel", "LEAVE THE GAME?", Red, 560, 300);
        Button(box, "QuitYesButton", "YES", Red, 60, 170, 200, 80, () => m.Mainmenu_Buttons("yes"));
        Button(box, "QuitNoButton", "NO", Green, 300, 170, 200, 80, () => m.Mainmenu_Buttons("no"));
        return panel;
    }

    private static SceneObject BuildNotEnoughCash(SceneObject canvas, Mainmenu m)
    {
        var (panel, box) = Dialog(canvas, "Notenougcash_panel", "NOT ENOUGH CASH", Orange, 580, 320);
        Text(box, "Message", "Finish levels or watch a video to earn more.", 26, Caption, 30, 96, 520, 70, TextAlign.Center).Wrap = true;
        Button(box, "CloseNotEnoughCashButton", "OK", Green, 190, 200, 200, 80, () => m.Mainmenu_Buttons("closenotenoughcash"));
        return panel;
    }

    private static void BuildNameEntry(Scene scene)
    {
        var canvas = scene.CreateCanvas("NameCanvas", sortOrder: 15).Object;
        var (panel, box) = Dialog(canvas, "playernamepanel", "YOUR NAME", Gold, 600, 340);
        var input = box.AddChild("PlayerNameinput", new InputField { Placeholder = "Type your name", CharacterLimit = 16 }).SetRect(60, 100, 480, 70);
        var entry = scene.Create("Playername").AddComponent(new Playername { PlayerNameinput = input, playernamepanel = panel });
        Button(box, "SaveNameButton", "OK", Green, 60, 220, 220, 80, entry.savePlayerName);
        Button(box, "CloseNameButton", "SKIP", Slate, 320, 220, 220, 80, entry.ClosePlayerName);
    }

}
