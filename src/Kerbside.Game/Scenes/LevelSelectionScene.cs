using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Menus;

namespace Kerbside.Game.Scenes;

/// <summary>The career's level choice: ten buttons, locked beyond the unlocked count, back and next.</summary>
public static class LevelSelectionScene
{
    public const int Levels = 10;

    public static IEnumerable<float> Build(SceneBuildContext ctx)
    {
        var rt = ctx.Runtime;
        var cam = new SceneObject("LevelCamera") { Tag = Camera.MainTag };
        cam.AddComponent<Camera>().DrawSky = true;
        BuildShowcase(rt, cam);
        MenuAudio.AddSoundController(rt);
        var ctlObj = new SceneObject("SelectionSceneButtons");
        var ctl = ctlObj.AddComponent<SelectionSceneButtons>();
        ctlObj.AddComponent<SelectionScreenBackHandler>();
        yield return 0.3f;

        var canvas = MenuUi.Canvas("LevelCanvas");
        var bg = new SceneObject("Background", canvas);
        bg.AddComponent<UiRect>().Stretch().AnchorToWindow = true;
        // See-through, so the showcase car circles behind the tiles.
        bg.AddComponent<ImageWidget>().Color = new Color(0.07f, 0.09f, 0.14f, 0.6f);
        // Below the top banner's slot, which is taller against this layout in windows not shaped like it.
        MenuUi.Label("LevelTitle", canvas, "CHOOSE A LEVEL", 0, 60, 1280, 52, 44, bold: true);
        MenuUi.Label("LevelSubtitle", canvas, "Win a level to open the next one", 0, 112, 1280, 34, 22, color: MenuUi.Muted);
        var grid = new SceneObject("LevelButtonsGrid", canvas);
        MenuUi.At(grid, 190, 160, 900, 400);
        var tile = new Color(0.2f, 0.45f, 0.82f);
        var lockedTile = new Color(0.07f, 0.08f, 0.12f);
        for (int j = 0; j < Levels; j++)
        {
            float x = (j % 5) * 180, y = (j / 5) * 200;
            var b = MenuUi.Button($"Level{j + 1}", grid, (j + 1).ToString(), x + 10, y + 10, 160, 170, ctl, "LevelDidSelected", j, tile, 64);
            // The tile keeps its colour when locked: the lock panel over it is the locked look.
            b.DisabledColor = Color.White;
            // The chosen level: a solid accent tile under the number (labels are brought to the front below). It
            // keeps to the tile's own edge, so the focus ring drawn round the tile is not hidden under it.
            var hl = MenuUi.Panel("Highlight", b.SceneObject, 0, 0, 160, 170, MenuUi.Accent, 16);
            hl.GetComponent<ImageWidget>()!.RaycastTarget = false;
            hl.SetActive(false);
            var number = b.SceneObject.FindChild("Label")!;
            MenuUi.BringToFront(number);
            // The number sits a little high, leaving the foot of the tile to the best run's stars and time.
            MenuUi.At(number, 0, 30, 160, 84);
            MenuUi.Label("Caption", b.SceneObject, "LEVEL", 0, 14, 160, 26, 18, bold: true, color: new Color(1f, 1f, 1f, 0.8f));
            // A dark strip under the stars and the time keeps them readable on the chosen tile's accent colour.
            MenuUi.Panel("RecordStrip", b.SceneObject, 14, 108, 132, 56, new Color(0.02f, 0.03f, 0.08f, 0.45f), 12)
                .GetComponent<ImageWidget>()!.RaycastTarget = false;
            var stars = StarRow(b.SceneObject, 37, 112, 26);
            var best = MenuUi.Label("BestTime", b.SceneObject, "", 0, 140, 160, 22, 17, bold: true, color: new Color(1f, 1f, 1f, 0.95f));
            var lockObj = MenuUi.Panel("Lock", b.SceneObject, 0, 0, 160, 170, lockedTile, 16);
            lockObj.GetComponent<ImageWidget>()!.RaycastTarget = false;
            MenuUi.Padlock("Padlock", lockObj, 55, 40, 50, new Color(0.78f, 0.8f, 0.86f), lockedTile);
            MenuUi.Label("LockedNumber", lockObj, (j + 1).ToString(), 0, 120, 160, 36, 22, bold: true, color: new Color(0.55f, 0.58f, 0.66f));
            var lb = b.SceneObject.AddComponent<LevelSelectionButton>();
            lb.Lock = lockObj;
            lb.levelNo = j;
            lb.stars = stars;
            lb.bestText = best;
        }
        ctl.LevelButtonStyleParents = new SceneObject?[] { grid };
        ctl.SelectedLevelButtonStyle = 0;
        yield return 0.8f;

        MenuUi.Button("LevelBackButton", canvas, "BACK", 60, 600, 200, 64, ctl, "BackButtonPress", color: MenuUi.Secondary, size: 30);
        MenuUi.Button("LevelNextButton", canvas, "DRIVE", 1020, 600, 200, 64, ctl, "NextButtonPressed", color: MenuUi.Good, size: 30);

        // The saved replays, between BACK and DRIVE: the chosen level's best run and the last drive.
        var saved = ctlObj.AddComponent<Replays.SavedReplayButtons>();
        saved.levels = ctl;
        saved.watchBestButton = MenuUi.Button("WatchBestButton", canvas, "WATCH BEST", 400, 600, 230, 64, saved, nameof(Replays.SavedReplayButtons.WatchBestPressed), color: MenuUi.Secondary, size: 26).SceneObject;
        saved.watchLastButton = MenuUi.Button("WatchLastButton", canvas, "LAST RUN", 650, 600, 230, 64, saved, nameof(Replays.SavedReplayButtons.WatchLastPressed), color: MenuUi.Secondary, size: 26).SceneObject;
        // Shown once their files are found there.
        saved.watchBestButton.SetActive(false);
        saved.watchLastButton.SetActive(false);
        yield return 1f;
    }

    /// <summary>Three stars in a row at a top-left place of a tile, <paramref name="size"/> each.</summary>
    private static Progress.StarRow StarRow(SceneObject parent, float x, float y, float size)
    {
        float gap = size * 0.15f;
        var row = new SceneObject("Stars", parent);
        MenuUi.At(row, x, y, size * 3 + gap * 2, size);
        var images = new ImageWidget?[3];
        for (int i = 0; i < 3; i++)
        {
            var star = new SceneObject("Star" + (i + 1), row);
            MenuUi.At(star, i * (size + gap), 0, size, size);
            var img = star.AddComponent<ImageWidget>();
            img.Texture = Content.StarIcon.Texture;
            img.RaycastTarget = false;
            images[i] = img;
        }
        var r = row.AddComponent<Progress.StarRow>();
        r.stars = images;
        return r;
    }

    /// <summary>The player's car on a round pad behind the level tiles; the camera circles it when left alone, and a drag turns it.</summary>
    private static void BuildShowcase(GameRuntime rt, SceneObject cam)
    {
        var pad = new SceneObject("ShowcasePad");
        var pr = pad.AddComponent<MeshRenderer>();
        pr.Mesh = MeshBuilder.Cylinder(4f, 0.1f, 40);
        pr.SharedMaterial = new Material("ShowcasePad") { Color = new Color(0.32f, 0.34f, 0.38f) };
        pad.Transform.Position = new Vector3(0, -0.05f, 0);
        int car = Math.Clamp(rt.Prefs.GetInt("SelectedVehicle", 0), 0, Content.CarCatalog.Cars.Count - 1);
        var parts = Content.CarModels.Build(car, new SceneObject("ShowcaseCar"));
        if (parts.Body.Tag == SceneObject.Untagged) parts.Body.Tag = "VehicleBody";
        new SceneObject("ApplyVehicleColor").AddComponent<Garage.ApplyVehicleColor>();
        var pivot = new SceneObject("ShowcasePivot");
        pivot.Transform.Position = new Vector3(0, 0.8f, 0);
        cam.Transform.Position = new Vector3(3.5f, 2.6f, -5.5f);
        cam.Transform.LookAt(pivot.Transform.Position);
        var rotate = cam.AddComponent<Cameras.CameraRotate>();
        rotate.targetObject = pivot.Transform;
        rotate.averageDistance = Vector3.Distance(cam.Transform.Position, pivot.Transform.Position);
        rotate.minDistance = 4f;
        rotate.maxDistance = 12f;
        rotate.yMinLimit = 5;
        rotate.yMaxLimit = 40;
    }
}
