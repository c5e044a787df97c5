/*
 * Builds one canvas that carries the same warning in two forms, a red strip near the top and a
 * dialog over the whole screen, and hands both to a SaveNotice component. It is the sorting order
 * of 1200, above the store sheet's 1100, that keeps it on top, not the moment at which Build calls
 * it. Each form has its own CanvasGroup, so one can be shown, faded or blocked without the other.
 */
using System.Numerics;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Scenes;

// The notice that progress cannot be saved, above every screen and panel.
public static partial class ScreenBuilder
{
    static CanvasScaler BuildSaveNotice(Scene scene)
    {
        var canvas = UiFactory.Canvas(scene, "SaveNotice", 1200);
        var o = canvas.SceneObject;
        var notice = o.AddComponent<SaveNotice>();

        var strip = UiFactory.Image(o.Transform, "strip", new Color(0.62f, 0.12f, 0.1f, 0.94f), 24f);
        // Below the header and the level's pill, over the scene: nothing it covers is a button.
        strip.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 330), new Vector2(1000, 110), new Vector2(0.5f, 0f));
        strip.RaycastTarget = false;
        notice.strip = strip.SceneObject.AddComponent<CanvasGroup>();
        var text = UiFactory.Text(strip.Transform, "text_notice", "", 40f, Color.White);
        text.Rect.Stretch(24, 8, 24, 8);
        text.AutoSize = true;
        // Both forms start with the disk-full term; the labels are kept as fields so that the term
        // can be changed later.
        notice.stripText = text.SceneObject.AddComponent<TermLabel>();
        notice.stripText.term = SaveNotice.DiskFullTerm;

        var dialog = UiFactory.Rect(o.Transform, "dialog");
        dialog.Stretch();
        notice.dialog = dialog.SceneObject.AddComponent<CanvasGroup>();
        // Goes in before the panel so that it lies behind it. Unlike the strip's image it stays a
        // raycast target, and so catches clicks meant for the screens below.
        UiFactory.Image(dialog.Transform, "backdrop", Backdrop).Rect.Stretch();
        var panel = UiFactory.Panel(dialog.Transform, "panel");
        panel.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 620));
        var message = UiFactory.Text(panel.Transform, "text_message", "", 52f);
        message.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(800, 280), new Vector2(0.5f, 0f));
        message.AutoSize = true;
        notice.dialogText = message.SceneObject.AddComponent<TermLabel>();
        notice.dialogText.term = SaveNotice.DiskFullTerm;
        var retry = UiFactory.Button(panel.Transform, "but_retry", "", UiFactory.AccentColor, 44f);
        // Retry and quit are pinned to opposite lower corners: 900 - 2 × 50 - 2 × 370 leaves 60
        // between them.
        retry.Rect.Place(new Vector2(1f, 1f), new Vector2(-50, -60), new Vector2(370, 130), new Vector2(1f, 1f));
        Caption(retry.SceneObject, "save_retry");
        retry.OnClick.AddListener(notice.Retry);
        var quit = UiFactory.Button(panel.Transform, "but_quit", "", UiFactory.NeutralColor, 44f);
        quit.Rect.Place(new Vector2(0f, 1f), new Vector2(50, -60), new Vector2(370, 130), new Vector2(0f, 1f));
        Caption(quit.SceneObject, "save_quit_anyway");
        quit.OnClick.AddListener(notice.QuitAnyway);
        return o.GetComponent<CanvasScaler>()!;
    }
}
