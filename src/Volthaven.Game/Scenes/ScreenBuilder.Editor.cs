/*
 * Builds two screens: the level editor, and the list of custom levels with its replace question.
 * Each method adds the screen's component early, so that the buttons can be bound to its methods,
 * and then stores in its fields the widgets that change while it runs. The editor's places come
 * from small column and row functions, so commands and palette share one grid of four columns.
 * Captions given by a term go through Caption; those given as an empty string are set here
 * directly or left to the component. Widgets with nothing to show yet start inactive.
 */
using System.Numerics;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Editor;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Scenes;

// The level editor: its commands along the top, the palette along the bottom, the view between.
public static partial class ScreenBuilder
{
    const float EditorRow = 110f, EditorGap = 16f, EditorWide = 240f;

    /// <summary>
    /// The pivot is centred across and takes the anchor's Y, so X is the middle of the button while
    /// Y is measured to its top edge in the upper block and to its bottom edge in the palette. The
    /// prefix put before the name is part of what a later Find must ask for. An empty term leaves
    /// the caption without a label.
    /// </summary>
    static Button EditorButton(Transform parent, string name, string term, Vector2 anchor, Vector2 at, Vector2 size, float fontSize = 40f)
    {
        var b = UiFactory.Button(parent, "but_editor_" + name, "", UiFactory.NeutralColor, fontSize);
        b.Rect.Place(anchor, at, size, new Vector2(0.5f, anchor.Y));
        if (term.Length > 0) Caption(b.SceneObject, term);
        return b;
    }

    static void BuildEditor(SceneObject screen)
    {
        var t = screen.Transform;
        var editor = screen.AddComponent<EditorScreen>();
        // Anchors: y 0 is the top edge, 1 the bottom; positions go down the screen. The commands hang from the
        // top right corner and the palette stands in the bottom left one: across a phone each spans the width,
        // on a landscape window they keep to its sides and leave the middle to the view.
        var top = new Vector2(1f, 0f);
        var bottom = new Vector2(0f, 1f);
        // Width of four wide buttons with their gaps: 4 * 240 + 3 * 16 = 1008.
        const float span = 4 * EditorWide + 3 * EditorGap;
        // Column centres around zero: -384, -128, 128 and 384 for k from 0 to 3.
        float X(int k) => -1.5f * (EditorWide + EditorGap) + k * (EditorWide + EditorGap);
        // Moves the columns left of the right screen edge: -924, -668, -412 and -156. The last
        // button's right side is then at -36, the margin.
        float TX(int k) => X(k) - span * 0.5f - 36f;
        // The mirror of TX for the left edge: 156, 412, 668 and 924, so the first button's left
        // side is at 36.
        float BX(int k) => X(k) + span * 0.5f + 36f;
        // Top edges of the command rows: 30, 156, 282 and 408.
        float Y(int row) => 30f + row * (EditorRow + EditorGap);
        var wide = new Vector2(EditorWide, EditorRow);

        // Escape is read by the editor itself: a second "but_back" would stand in the way of the level's.
        var back = UiFactory.Button(t, "but_editor_back", "", UiFactory.NeutralColor, 40f);
        back.Rect.Place(top, new Vector2(TX(0), Y(0)), wide, new Vector2(0.5f, 0f));
        Caption(back.SceneObject, "Back");
        back.OnClick.AddListener(editor.Back);
        EditorButton(t, "undo", "Undo", top, new Vector2(TX(1), Y(0)), wide).OnClick.AddListener(editor.Undo);
        EditorButton(t, "redo", "Redo", top, new Vector2(TX(2), Y(0)), wide).OnClick.AddListener(editor.Redo);
        EditorButton(t, "save", "editor_save", top, new Vector2(TX(3), Y(0)), wide).OnClick.AddListener(editor.Save);

        var validate = EditorButton(t, "validate", "editor_validate", top, new Vector2(TX(0), Y(1)), wide);
        ((Image)validate.TargetGraphic!).Color = UiFactory.AccentColor;
        validate.OnClick.AddListener(editor.Validate);
        EditorButton(t, "test", "editor_test_play", top, new Vector2(TX(1), Y(1)), wide).OnClick.AddListener(() => editor.TestPlay());
        EditorButton(t, "export", "editor_export", top, new Vector2(TX(2), Y(1)), wide).OnClick.AddListener(() => editor.Export());
        // No term here: the editor keeps the text in text_grid, and a fixed label would compete
        // with what is written there.
        var grid = EditorButton(t, "grid", "", top, new Vector2(TX(3), Y(1)), wide);
        grid.OnClick.AddListener(editor.ToggleGrid);
        editor.text_grid = grid.GetComponentInChildren<Text>();

        var small = new Vector2(110f, EditorRow);
        // The narrow button is shifted by 65 so that its left side, -989 - 55 = -1044, is flush
        // with the wide button above it.
        EditorButton(t, "budget_less", "", top, new Vector2(TX(0) - 65f, Y(2)), small, 56f).GetComponentInChildren<Text>()!.Value = "−";
        var budgetPill = UiFactory.Image(t, "obj_editor_budget", Pill, 30f);
        budgetPill.RaycastTarget = false;
        budgetPill.Rect.Place(top, new Vector2((TX(1) + TX(0)) * 0.5f + 60f, Y(2)), new Vector2(EditorWide * 1.5f, EditorRow), new Vector2(0.5f, 0f));
        editor.text_budget = UiFactory.Text(budgetPill.Transform, "text_budget", "", 44f, Color.White);
        editor.text_budget.Rect.Stretch(14, 6, 14, 6);
        editor.text_budget.AutoSize = true;
        // The line that made this button kept only its text, so it is looked up again by its full
        // name. Renaming budget_less means changing both places.
        t.Find("but_editor_budget_less")!.SceneObject.GetComponent<Button>()!.OnClick.AddListener(() => editor.ChangeBudget(-1));
        var more = EditorButton(t, "budget_more", "", top, new Vector2(TX(2) - 10f, Y(2)), small, 56f);
        more.GetComponentInChildren<Text>()!.Value = "+";
        more.OnClick.AddListener(() => editor.ChangeBudget(1));
        // 60 wider than a column and centred 30 further left, so it grows inwards and its right
        // side stays at -36.
        var tools = EditorButton(t, "tools", "", top, new Vector2(TX(3) - 30f, Y(2)), new Vector2(EditorWide + 60f, EditorRow), 36f);
        tools.OnClick.AddListener(editor.NextToolSet);
        editor.text_tools = tools.GetComponentInChildren<Text>();

        var resultPill = UiFactory.Image(t, "obj_editor_result", Pill, 30f);
        resultPill.RaycastTarget = false;
        // The messages are stacked below the commands: result from 408 to 558, status from 568 to
        // 638, and the fault buttons from 648 on, 98 apart. A change in one height moves none of
        // the others, so they must be adjusted together.
        resultPill.Rect.Place(top, new Vector2(-span * 0.5f - 36f, Y(3)), new Vector2(span, 150f), new Vector2(0.5f, 0f));
        editor.text_result = UiFactory.Text(resultPill.Transform, "text_result", "", 40f, Color.White);
        editor.text_result.Rect.Stretch(16, 6, 16, 6);
        editor.text_result.AutoSize = true;
        var statusPill = UiFactory.Image(t, "obj_editor_status", Pill, 30f);
        statusPill.RaycastTarget = false;
        statusPill.Rect.Place(top, new Vector2(-span * 0.5f - 36f, Y(3) + 160f), new Vector2(span, 70f), new Vector2(0.5f, 0f));
        editor.text_status = UiFactory.Text(statusPill.Transform, "text_status", "", 38f, Color.White);
        editor.text_status.Rect.Stretch(16, 4, 16, 4);
        editor.text_status.AutoSize = true;
        // Only the status pill starts hidden; the result pill above it stays active with an empty
        // text.
        statusPill.SceneObject.SetActive(false);
        editor.obj_status = statusPill.SceneObject;
        for (int i = 0; i < 3; i++)
        {
            // A copy for each pass, so each button reports its own place in faultButtons and not
            // the loop's final 3.
            int index = i;
            var fault = EditorButton(t, "fault" + i, "", top, new Vector2(-span * 0.5f - 36f, Y(3) + 240f + i * (EditorRow * 0.8f + 10f)), new Vector2(4 * EditorWide + 3 * EditorGap, EditorRow * 0.8f), 36f);
            ((Image)fault.TargetGraphic!).Color = BadgeColor;
            fault.OnClick.AddListener(() => editor.ShowFault(index));
            fault.SceneObject.SetActive(false);
            editor.faultButtons.Add(fault);
        }

        // The palette: four tools a row, the ground brush and the selection's commands above it, clear of the
        // banner along the bottom edge.
        const float banner = 110f;
        var cell = new Vector2(EditorWide, 96f);
        int n = EditorScreen.ToolTerms.Length;
        for (int i = 0; i < n; i++)
        {
            // The cast ties the two together: ToolTerms must list its terms in the order of the
            // Tool values, starting at 0.
            var tool = (EditorScreen.Tool)i;
            // Rows count upwards from the banner, so the first four tools get row 3, the highest.
            // Tool 5 lands in row 2, column 1. Sixteen tools fit; a seventeenth would get row -1
            // and slide down onto the banner.
            int row = 3 - i / 4, col = i % 4;
            var b = EditorButton(t, "tool_" + tool, EditorScreen.ToolTerms[i], bottom, new Vector2(BX(col), -banner - row * (cell.Y + 10f)), cell, 36f);
            b.OnClick.AddListener(() => editor.SelectTool(tool));
            // Added in Tool order, so the tool's number finds its image.
            editor.toolButtons.Add((Image)b.TargetGraphic!);
        }
        // One row above the four palette rows: -110 - 4 * 106 - 10 = -544.
        float rowY = -banner - 4 * (cell.Y + 10f) - 10f;
        var brushSmall = new Vector2(110f, cell.Y);
        // Minus, size and plus together take the first two columns, which leaves columns 2 and 3
        // for rotate and delete.
        EditorButton(t, "brush_less", "", bottom, new Vector2(BX(0) - 65f, rowY), brushSmall, 52f).OnClick.AddListener(() => editor.ChangeBrush(-1));
        // AddListener ended the chain above, so the button is found by name to receive its sign.
        t.Find("but_editor_brush_less")!.SceneObject.GetComponentInChildren<Text>()!.Value = "−";
        var brushPill = UiFactory.Image(t, "obj_editor_brush", Pill, 30f);
        brushPill.RaycastTarget = false;
        brushPill.Rect.Place(bottom, new Vector2(BX(0) + 100f, rowY), new Vector2(200f, cell.Y), new Vector2(0.5f, 1f));
        editor.text_brush = UiFactory.Text(brushPill.Transform, "text_brush", "", 36f, Color.White);
        editor.text_brush.Rect.Stretch(10, 4, 10, 4);
        editor.text_brush.AutoSize = true;
        var brushMore = EditorButton(t, "brush_more", "", bottom, new Vector2(BX(1) + 20f, rowY), brushSmall, 52f);
        brushMore.GetComponentInChildren<Text>()!.Value = "+";
        brushMore.OnClick.AddListener(() => editor.ChangeBrush(1));
        EditorButton(t, "rotate", "editor_rotate", bottom, new Vector2(BX(2), rowY), cell, 36f).OnClick.AddListener(editor.RotateSelection);
        EditorButton(t, "delete", "editor_delete", bottom, new Vector2(BX(3), rowY), cell, 36f).OnClick.AddListener(editor.DeleteSelection);
    }

    static void BuildCustomLevels(SceneObject screen)
    {
        var p = DialogPanel(screen, new Vector2(900, 1560));
        var title = UiFactory.Text(p, "text_title", "", 72f);
        title.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(820, 110));
        title.AutoSize = true;
        title.SceneObject.AddComponent<TermLabel>().term = "custom_levels";
        var list = screen.AddComponent<CustomLevelsScreen>();
        // One page holds six rows. They are reused from page to page, so Choose receives the place
        // on the page, not the number of a level.
        for (int i = 0; i < 6; i++)
        {
            int index = i;
            var row = UiFactory.Button(p, "but_custom" + i, "", UiFactory.NeutralColor, 40f);
            row.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 170 + i * 150), new Vector2(820, 136), new Vector2(0.5f, 0f));
            row.OnClick.AddListener(() => list.Choose(index));
            // Rows stay hidden until the list has something to put in them.
            row.SceneObject.SetActive(false);
            list.rows.Add(row);
        }
        var empty = UiFactory.Text(p, "text_empty", "", 48f);
        empty.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 400), new Vector2(800, 200));
        empty.AutoSize = true;
        empty.SceneObject.AddComponent<TermLabel>().term = "custom_none";
        list.text_empty = empty;
        var prev = UiFactory.Button(p, "but_custom_prev", "<", UiFactory.NeutralColor, 52f);
        // The paging controls stand 230 above the panel's foot, clear of Import and Back, which
        // reach up to 40 + 150 = 190.
        prev.Rect.Place(new Vector2(0f, 1f), new Vector2(40, -230), new Vector2(150, 110), new Vector2(0f, 1f));
        // Passes a step, not a page number; keeping within the first and last page is up to
        // NextPage.
        prev.OnClick.AddListener(() => list.NextPage(-1));
        var next = UiFactory.Button(p, "but_custom_next", ">", UiFactory.NeutralColor, 52f);
        next.Rect.Place(new Vector2(1f, 1f), new Vector2(-40, -230), new Vector2(150, 110), new Vector2(1f, 1f));
        next.OnClick.AddListener(() => list.NextPage(1));
        var page = UiFactory.Text(p, "text_page", "", 44f);
        page.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -230), new Vector2(300, 110), new Vector2(0.5f, 1f));
        list.text_page = page;
        var status = UiFactory.Text(p, "text_custom_status", "", 36f);
        status.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 1080), new Vector2(820, 120), new Vector2(0.5f, 0f));
        status.AutoSize = true;
        list.text_status = status;
        var import = UiFactory.Button(p, "but_custom_import", "", UiFactory.NeutralColor);
        import.Rect.Place(new Vector2(0f, 1f), new Vector2(40, -40), new Vector2(380, 150), new Vector2(0f, 1f));
        Caption(import.SceneObject, "editor_import");
        import.OnClick.AddListener(list.Import);
        var back = UiFactory.Button(p, "but_custom_back", "", UiFactory.NeutralColor);
        back.Rect.Place(new Vector2(1f, 1f), new Vector2(-40, -40), new Vector2(380, 150), new Vector2(1f, 1f));
        Caption(back.SceneObject, "Back");
        back.OnClick.AddListener(list.Back);

        // Asked when a level of the same name is already kept.
        var q = UiFactory.Image(screen.Transform, "obj_custom_question", Backdrop);
        // Covers the whole screen including the list, so the question has to be answered before
        // the list is used again.
        q.Rect.Stretch();
        var qp = UiFactory.Panel(q.Transform, "panel");
        qp.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 560));
        var question = UiFactory.Text(qp.Transform, "text_question", "", 48f);
        question.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(740, 280), new Vector2(0.5f, 0f));
        question.AutoSize = true;
        list.text_question = question;
        var replace = UiFactory.Button(qp.Transform, "but_custom_replace", "", UiFactory.AccentColor);
        replace.Rect.Place(new Vector2(0f, 1f), new Vector2(40, -40), new Vector2(350, 140), new Vector2(0f, 1f));
        Caption(replace.SceneObject, "editor_replace_yes");
        // Both buttons end in Answer: true replaces the level already kept, false leaves it.
        replace.OnClick.AddListener(() => list.Answer(true));
        var keep = UiFactory.Button(qp.Transform, "but_custom_keep", "", UiFactory.NeutralColor);
        keep.Rect.Place(new Vector2(1f, 1f), new Vector2(-40, -40), new Vector2(350, 140), new Vector2(1f, 1f));
        Caption(keep.SceneObject, "Cancel");
        keep.OnClick.AddListener(() => list.Answer(false));
        q.SceneObject.SetActive(false);
        list.obj_question = q.SceneObject;
    }
}
