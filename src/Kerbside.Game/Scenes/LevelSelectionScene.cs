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
        MenuAudio.AddSoundController(rt);
        var ctlObj = new SceneObject("SelectionSceneButtons");
        var ctl = ctlObj.AddComponent<SelectionSceneButtons>();
        ctlObj.AddComponent<SelectionScreenBackHandler>();
        yield return 0.3f;

        var canvas = MenuUi.Canvas("LevelCanvas");
        var bg = new SceneObject("Background", canvas);
        bg.AddComponent<UiRect>().Stretch();
        bg.AddComponent<ImageWidget>().Color = new Color(0.07f, 0.09f, 0.14f, 0.85f);
        MenuUi.Label("LevelTitle", canvas, "CHOOSE A LEVEL", 0, 40, 1280, 70, 48, bold: true);
        var grid = new SceneObject("LevelButtonsGrid", canvas);
        MenuUi.At(grid, 190, 150, 900, 400);
        for (int j = 0; j < Levels; j++)
        {
            float x = (j % 5) * 180, y = (j / 5) * 200;
            var b = MenuUi.Button($"Level{j + 1}", grid, (j + 1).ToString(), x + 10, y + 10, 160, 170, ctl, "LevelDidSelected", j, MenuUi.PanelLight, 56);
            b.DisabledColor = new Color(0.35f, 0.37f, 0.42f, 0.8f);
            var hl = MenuUi.Panel("Highlight", b.SceneObject, -5, -5, 170, 180, new Color(1f, 0.55f, 0.1f, 0.5f), 20);
            hl.GetComponent<ImageWidget>()!.RaycastTarget = false;
            hl.SetActive(false);
            var lockObj = MenuUi.Panel("Lock", b.SceneObject, 0, 0, 160, 170, new Color(0.03f, 0.04f, 0.06f, 0.65f), 16);
            lockObj.GetComponent<ImageWidget>()!.RaycastTarget = false;
            var body = MenuUi.Panel("LockBody", lockObj, 55, 80, 50, 40, new Color(0.85f, 0.85f, 0.9f), 8);
            body.GetComponent<ImageWidget>()!.RaycastTarget = false;
            var shackle = MenuUi.Panel("LockShackle", lockObj, 63, 52, 34, 36, new Color(0.85f, 0.85f, 0.9f), 17);
            shackle.GetComponent<ImageWidget>()!.RaycastTarget = false;
            b.SceneObject.AddComponent<LevelSelectionButton>().Lock = lockObj;
        }
        ctl.LevelButtonStyleParents = new SceneObject?[] { grid };
        ctl.SelectedLevelButtonStyle = 0;
        yield return 0.8f;

        MenuUi.Button("LevelBackButton", canvas, "BACK", 60, 600, 200, 64, ctl, "BackButtonPress", color: MenuUi.PanelLight, size: 30);
        MenuUi.Button("LevelNextButton", canvas, "DRIVE", 1020, 600, 200, 64, ctl, "NextButtonPressed", color: MenuUi.Good, size: 30);
        yield return 1f;
    }
}
