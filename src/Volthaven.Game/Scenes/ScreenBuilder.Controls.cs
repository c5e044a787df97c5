/*
 * Builds the canvas that lists the controls and returns its ControlsPanel, already wired. The
 * layout follows ControlTable.Rows: a row with actions gets a clickable key cap, a row without
 * gets plain text, and the panel grows with the number of rows. The lists keyButtons and lines
 * each receive one entry per row, so an index means the same row in both and in the table. The
 * input, description and status texts are handed over empty.
 */
using System.Numerics;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Input;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Scenes;

public static partial class ScreenBuilder
{
    /// <summary>
    /// Height of one line in the list; the boxes in it are 6 lower, which leaves a gap between
    /// neighbours.
    /// </summary>
    const float ControlLine = 52f;

    /// <summary>The pale key cap behind a line's keys, which a click asks to change.</summary>
    static readonly Color KeyCap = new(0.87f, 0.86f, 0.82f, 1f);

    /// <summary>The Controls list on its own canvas over every screen: a line per row of the control table, two rules, Close.</summary>
    public static ControlsPanel BuildControls(Scene scene)
    {
        var canvas = UiFactory.Canvas(scene, "ControlsPanel", 1060);
        var o = canvas.SceneObject;
        var group = o.AddComponent<CanvasGroup>();
        UiFactory.Image(o.Transform, "backdrop", Backdrop).Rect.Stretch();
        int rows = ControlTable.Rows.Length;
        // Each block starts where the one above ends. With 10 rows the rules start at 170 + 520 +
        // 20 = 710 and the status at 930, and the panel is 1230 high.
        float listTop = 170f, rulesTop = listTop + rows * ControlLine + 20f, statusTop = rulesTop + 2 * 110f;
        var panel = UiFactory.Panel(o.Transform, "panel");
        panel.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, statusTop + 80f + 220f));
        var p = panel.Transform;
        var title = UiFactory.Text(p, "text_title", "", 72f);
        title.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 36), new Vector2(900, 110), new Vector2(0.5f, 0f));
        title.AutoSize = true;
        title.SceneObject.AddComponent<TermLabel>().term = "ctl_title";
        var component = o.AddComponent<ControlsPanel>();
        for (int i = 0; i < rows; i++)
        {
            float y = listTop + i * ControlLine;
            Text input;
            if (ControlTable.Rows[i].Actions.Length > 0)
            {
                var cap = UiFactory.Image(p, "but_key" + i, KeyCap, 12f);
                cap.Rect.Place(Vector2.Zero, new Vector2(30, y), new Vector2(450, ControlLine - 6), Vector2.Zero);
                var button = cap.SceneObject.AddComponent<Button>();
                button.TargetGraphic = cap;
                // The listener needs its own copy: a for variable is shared by all lambdas, so
                // each cap would otherwise pass the final count.
                int row = i;
                button.OnClick.AddListener(() => component.Listen(row));
                component.keyButtons.Add(button);
                input = UiFactory.Text(cap.Transform, "text_input" + i, "", 36f, UiFactory.TextDark, TextAnchor.MiddleLeft);
                input.Rect.Stretch(14, 2, 10, 2);
            }
            else
            {
                // The null holds the row's place, so later buttons keep the index of their table
                // row.
                component.keyButtons.Add(null);
                input = UiFactory.Text(p, "text_input" + i, "", 36f, UiFactory.TextDark, TextAnchor.MiddleLeft);
                // Starts at 44, the cap's 30 plus its inner margin of 14, so texts with and
                // without a cap line up.
                input.Rect.Place(Vector2.Zero, new Vector2(44, y), new Vector2(430, ControlLine - 6), Vector2.Zero);
            }
            input.AutoSize = true;
            var does = UiFactory.Text(p, "text_does" + i, "", 38f, UiFactory.TextDark, TextAnchor.MiddleLeft);
            does.Rect.Place(Vector2.Zero, new Vector2(490, y), new Vector2(470, ControlLine - 6), Vector2.Zero);
            does.AutoSize = true;
            component.lines.Add((input, does));
        }
        // The height above reserves 2 * 110 for these; a third rule would run into the status line
        // unless that grows too.
        string[] rules = ["help_plugs", "help_wallet"];
        for (int i = 0; i < rules.Length; i++)
        {
            var rule = UiFactory.Text(p, "text_rule" + i, "", 36f, UiFactory.TextDark, TextAnchor.MiddleLeft);
            rule.Rect.Place(Vector2.Zero, new Vector2(50, rulesTop + i * 110f), new Vector2(910, 100), Vector2.Zero);
            rule.AutoSize = true;
            rule.SceneObject.AddComponent<TermLabel>().term = rules[i];
        }
        var status = UiFactory.Text(p, "text_status", "", 34f, UiFactory.TextDark);
        status.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, statusTop), new Vector2(910, 70), new Vector2(0.5f, 0f));
        status.AutoSize = true;
        component.status = status;
        var reset = UiFactory.Button(p, "but_reset", "", UiFactory.NeutralColor);
        // Reset and Close are 430 wide and centred 235 either side of the middle, which leaves 40
        // between them.
        reset.Rect.Place(new Vector2(0.5f, 1f), new Vector2(-235, -50), new Vector2(430, 140), new Vector2(0.5f, 1f));
        Caption(reset.SceneObject, "ctl_reset");
        reset.OnClick.AddListener(component.ResetKeys);
        component.but_reset = reset;
        var close = UiFactory.Button(p, "but_close", "", UiFactory.AccentColor);
        close.Rect.Place(new Vector2(0.5f, 1f), new Vector2(235, -50), new Vector2(430, 140), new Vector2(0.5f, 1f));
        Caption(close.SceneObject, "Close");
        component.group = group;
        component.scaler = o.GetComponent<CanvasScaler>();
        close.OnClick.AddListener(component.Close);
        return component;
    }
}
