/*
 * Builds the main menu scene in code. Build first makes the floor, the stand, the vehicle display
 * and the camera, and then the screens: the Controls page comes before Settings, and both Settings
 * and the loading screen come before the menu, because each is passed to the one that opens it.
 * Menu connects its buttons by closures over those objects, so the play buttons all go through
 * Play to one loadingscript. The picker is shared by the arrow buttons and the keyboard
 * navigation, which therefore step through the same vehicles.
 */
using System.Numerics;
using Vexlo.Game.Content.Vehicles;
using Vexlo.Game.menus;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Rendering;
using Vexlo.Platform.UI;
using static Vexlo.Game.Content.Scenes.UiKit;

namespace Vexlo.Game.Content.Scenes;

/// <summary>
/// The main menu (build index 0): a vehicle on a stand under a slowly circling view, the menu buttons
/// down the left, a wall of vehicle pictures across the top right, arrows to step through the
/// vehicles, and the loading screen that covers the way into a play scene.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";
    public const int BuildIndex = 0;
    public const string ShowcaseName = "Showcase";
    public const string WebsiteUrl = "https://vexlo.example/";

    /// <summary>
    /// Online play needs the room manager, which no play scene carries yet: until it does, the online
    /// button stays greyed out rather than dropping the player into a scene that never gives a vehicle.
    /// </summary>
    public const bool OnlineRoomsReady = false;

    /// <summary>
    /// The menu stays below the Settings (31) and Controls (32) windows that open over it, while
    /// the loading screen at 50 is above them all.
    /// </summary>
    public const int MenuOrder = 2, LoadingOrder = 50;

    // The picture wall: each vehicle picture three times over, seven columns, so three rows.
    public const int WallColumns = 7, WallRepeats = 3;
    /// <summary>
    /// The wall's measures share units with the UI rectangles. Seven columns of 96 + 8 plus one
    /// closing gap make a backing panel 736 wide, running from x = 504 to 1240.
    /// </summary>
    private const float WallX = 512f, WallY = 30f, CellWidth = 96f, CellHeight = 54f, CellGap = 8f;

    // Greyed out (the window draws them at half strength), but still readable over the bright floor.
    private static readonly Color DisabledColor = new(0.05f, 0.05f, 0.07f, 1f);
    private static readonly Color DisabledLabelColor = new(0.85f, 0.85f, 0.87f);

    /// <summary>
    /// The stand's height, the vehicle's spawn position and the camera target all derive from this
    /// point, so changing its Y moves them together.
    /// </summary>
    private static readonly Vector3 StandTop = new(0f, 0.5f, 0f);

    public static void Build(Scene scene)
    {
        Ground.Flat(scene, 200f, Ground.Concrete);
        Ground.Block(scene, "stand", Vector3.Zero, new Vector3(7f, StandTop.Y, 7f), new Material("stand", new Color(0.25f, 0.27f, 0.32f)));
        var spawnpoint = scene.CreateObject("spawnpoint");
        // Vehicles appear 0.2 above the stand's top, at y = 0.7, so they do not start inside its
        // collider.
        spawnpoint.Transform.Position = StandTop + new Vector3(0f, 0.2f, 0f);
        var show = scene.CreateObject("showcar").AddComponent<mainmenuescript>();
        show.CARSLIST = VehicleCatalog.All.ToArray();
        show.spawnpoint = spawnpoint;

        var view = scene.CreateObject("menucamera");
        view.AddComponent<Camera>();
        view.AddComponent<menuorbit>().target = StandTop + new Vector3(0f, 0.8f, 0f);

        var controls = MenuPages.Controls(scene);
        var settings = MenuPages.Settings(scene, controls);
        var loading = LoadingScreen(scene);
        Menu(scene, show, settings, loading);
    }

    private static void Menu(Scene scene, mainmenuescript show, GameObject settings, loadingscript loading)
    {
        var canvas = CanvasObject(scene, "menu", MenuOrder);
        Label(canvas, "title", new UiRect(60, 40, 400, 70), "VEXLO", 64);
        Label(canvas, "subtitle", new UiRect(64, 112, 400, 28), "drive it, fly it, crash it", 22);
        // Looked up once while the menu is built. With no runtime the result is false too, so the
        // button is then greyed out.
        bool showcase = scene.Runtime?.Scenes.Catalog.ByName(ShowcaseName) is not null;
        (string Label, Action Click, bool Ready)[] buttons =
        [
            ("Play Town", () => Play(loading, TownScene.BuildIndex, false), true),
            ("Play Grid", () => Play(loading, GridScene.BuildIndex, false), true),
            (OnlineRoomsReady ? "Play online (Town)" : "Online (not ready yet)", () => Play(loading, TownScene.BuildIndex, true), OnlineRoomsReady),
            (showcase ? "Showcase" : "Showcase (coming soon)", () => scene.Runtime?.Scenes.Load(ShowcaseName), showcase),
            ("Settings", () => settings.SetActive(true), true),
            ("Quit", () => scene.Runtime?.RequestQuit(), true),
        ];
        // Rows are 64 apart and 54 high, which leaves a gap of 10; the sixth button ends at y =
        // 160 + 5 * 64 + 54 = 534, clear of the website button at 650.
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = Button(canvas, buttons[i].Label, new UiRect(60, 160 + i * 64, 320, 54), buttons[i].Label, buttons[i].Click);
            b.Interactable = buttons[i].Ready;
            if (buttons[i].Ready) continue;
            b.Color = DisabledColor;
            b.LabelColor = DisabledLabelColor;
        }
        Button(canvas, "website", new UiRect(60, 650, 200, 44), "Website", () => loading.openurl(WebsiteUrl));

        // The picker must exist before the arrow buttons, whose click handlers capture it. Its
        // name label starts empty.
        var picker = canvas.AddComponent<menuvehiclepicker>();
        picker.show = show;
        Button(canvas, "previous", new UiRect(560, 630, 64, 56), "<", () => picker.step(-1));
        picker.namelabel = Label(canvas, "vehiclename", new UiRect(634, 640, 532, 40), "", 30, TextAlign.Center);
        Button(canvas, "next", new UiRect(1176, 630, 64, 56), ">", () => picker.step(1));
        PictureWall(canvas);

        var navigation = canvas.AddComponent<menunavigation>();
        navigation.priority = MenuOrder;
        navigation.left = () => picker.step(-1);
        navigation.right = () => picker.step(1);
    }

    /// <summary>
    /// Sets the online flag before opening the level, and sets it on offline starts too, so a value
    /// left by an earlier choice cannot carry over.
    /// </summary>
    private static void Play(loadingscript loading, int buildIndex, bool online)
    {
        loading.Setonline(online);
        loading.Openlevel(buildIndex);
    }

    private static void PictureWall(GameObject canvas)
    {
        // The panel counts one row per repeat, which fits as long as one pass over the catalog
        // yields exactly WallColumns pictures.
        Panel(canvas, "wall", new UiRect(WallX - CellGap, WallY - CellGap, WallColumns * (CellWidth + CellGap) + CellGap, WallRepeats * (CellHeight + CellGap) + CellGap), new Color(0.05f, 0.06f, 0.08f, 0.7f));
        var generator = new GameObject("picturewall", canvas.Scene, canvas.Transform).AddComponent<carlistgenerator>();
        // UI rectangles measure y downwards from the top, so the wall's top is negated for the
        // transform.
        generator.Transform.Position = new Vector3(WallX, -WallY, 0f);
        generator.horCells = WallColumns;
        generator.spacingX = CellWidth + CellGap;
        generator.spacingY = CellHeight + CellGap;
        // The cell is created without a scene because it is a template handed to the generator,
        // not a part of the menu itself.
        var cell = new GameObject("cell");
        new GameObject("picture", null, cell.Transform).AddComponent<Image>().Rect = new UiRect(0, 0, CellWidth, CellHeight);
        generator.emojibutton = cell;
        // Appends the whole catalog once per repeat, keeping its order. OfType drops vehicles
        // whose image is null, but a vehicle without vhicledetails makes the build throw.
        for (int r = 0; r < WallRepeats; r++)
            generator.emojiees.AddRange(VehicleCatalog.All.Select(t => t.GetComponent<vhicledetails>()!.image).OfType<Texture>());
    }

    private static loadingscript LoadingScreen(Scene scene)
    {
        var canvas = CanvasObject(scene, "loadingscreen", LoadingOrder);
        Blocker(canvas);
        Panel(canvas, "backdrop", new UiRect(0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight), new Color(0.05f, 0.06f, 0.08f, 1f));
        Label(canvas, "text", new UiRect(0, 300, Canvas.ReferenceWidth, 60), "Loading...", 40, TextAlign.Center);
        var bar = Element<Slider>(canvas, "bar", new UiRect(340, 390, 600, 30));
        // The script sits on an object of its own, since the canvas it controls is switched off
        // below and stays off until a level is opened.
        var loading = scene.CreateObject("loading").AddComponent<loadingscript>();
        loading.loadingscreen = canvas;
        loading.loadingbar = bar;
        canvas.SetActive(false);
        return loading;
    }
}
