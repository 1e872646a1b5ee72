using System.Globalization;
using Brickfront.Editor;
using Brickfront.Runtime;
using Brickfront.Screens;

namespace Brickfront.Scenes;

/// <summary>
/// The Custom page beside the four stage pages: the player's own stages in rows (name, date and state; PLAY, EDIT,
/// COPY and DELETE, named "PlayCustom1" … by their row), NEW STAGE, the rows before and after, and the question asked
/// before a stage is deleted.
/// </summary>
public static class CustomPage
{
    public const string PageName = "StagesCustom";
    public const float RowTop = 214, RowStep = 56;

    /// <summary>The line of the buttons to the rows before and after.</summary>
    public const float RowPagesY = 540;

    /// <summary>The name of row <paramref name="row"/>'s button for <paramref name="operation"/> ("PlayCustom1" for the first row's PLAY).</summary>
    public static string ButtonName(string operation, int row) => operation + "Custom" + (row + 1).ToString(CultureInfo.InvariantCulture);

    public static Entity Build(Engine engine, Menu menu)
    {
        var panel = UiKit.Panel(engine, PageName, null, 640, 360, MainMenuScene.StagePanelWidth, MainMenuScene.StagePanelHeight);
        var page = panel.Add(new CustomStagesPage());
        UiKit.Text(engine, "CustomPageTitle", panel, 640, MainMenuScene.StagePageTitleY, "CUSTOM STAGES", 5f, UiKit.TitleColour, 700);
        UiKit.Button(engine, nameof(CustomStagesPage.NewStage), panel, 640, 160, 260, 44, "NEW STAGE", page.NewStage);

        page.rows = new CustomStagesPage.Row[CustomStagesPage.RowsPerPage];
        for (var i = 0; i < page.rows.Length; i++)
        {
            var y = RowTop + RowStep * i;
            var row = page.rows[i] = new CustomStagesPage.Row();
            var index = i;
            row.entity = UiKit.At(engine, "CustomRow" + (i + 1).ToString(CultureInfo.InvariantCulture), panel, 640, y);
            // The name and the line under it run from the panel's margin up to the row's first button.
            const float textWidth = CustomStagesPage.PlayLeft - 10 - CustomStagesPage.TextLeft;
            row.name = UiKit.Text(engine, "CustomName" + (i + 1).ToString(CultureInfo.InvariantCulture), row.entity, CustomStagesPage.TextLeft + textWidth / 2, y - 12, "", 2f, UiKit.TextColour, textWidth, TextAlign.Left);
            row.detail = UiKit.Text(engine, "CustomDetail" + (i + 1).ToString(CultureInfo.InvariantCulture), row.entity, CustomStagesPage.TextLeft + textWidth / 2, y + 16, "", 1.5f, UiKit.CaptionColour, textWidth, TextAlign.Left);
            row.play = UiKit.Button(engine, ButtonName("Play", i), row.entity, 670, y, 84, 44, "PLAY", () => page.Play(index));
            row.edit = UiKit.Button(engine, ButtonName("Edit", i), row.entity, 760, y, 84, 44, "EDIT", () => page.Edit(index));
            row.copy = UiKit.Button(engine, ButtonName("Copy", i), row.entity, 850, y, 84, 44, "COPY", () => page.Duplicate(index));
            row.delete = UiKit.Button(engine, ButtonName("Delete", i), row.entity, 950, y, 100, 44, "DELETE", () => page.Delete(index));
        }
        page.empty = UiKit.Text(engine, "CustomEmpty", panel, 640, 330, "No stages of your own yet.\nNEW STAGE or the EDITOR makes one.", 2f, UiKit.CaptionColour, 700);
        page.previous = UiKit.Button(engine, nameof(CustomStagesPage.PreviousRows), panel, 520, RowPagesY, 64, 40, "<", page.PreviousRows);
        page.pageText = UiKit.Text(engine, "CustomPages", panel, 640, RowPagesY, "", 2f, UiKit.CaptionColour, 160);
        page.next = UiKit.Button(engine, nameof(CustomStagesPage.NextRows), panel, 760, RowPagesY, 64, 40, ">", page.NextRows);

        MainMenuScene.BarButton(engine, nameof(Menu.StartStages50), panel, MainMenuScene.StagePrevX, "< PREV", menu.StartStages50);
        MainMenuScene.BarButton(engine, nameof(Menu.OpenSecimEkranı), panel, MainMenuScene.StageBackX, "BACK", menu.OpenSecimEkranı).Back = true;

        // The question before a delete: over everything, it takes every pointer and key until answered.
        var veil = UiKit.At(engine, "DeleteConfirm", null, 640, 360);
        veil.Add(new UiImage { sprite = null, color = new Rgba(6, 7, 10, 170), Width = Canvas.Width, Height = Canvas.Height, Order = 100, Modal = true });
        UiKit.Panel(engine, "DeletePanel", veil, 640, 360, 640, 260);
        page.confirmText = UiKit.Text(engine, "DeleteQuestion", veil, 640, 300, "", 3f, UiKit.TitleColour, 600);
        UiKit.Text(engine, "DeleteWarning", veil, 640, 350, "The stage's file is removed for good.", 2f, UiKit.TextColour, 600);
        UiKit.Button(engine, nameof(CustomStagesPage.ConfirmDelete), veil, 520, 420, 200, 56, "DELETE", page.ConfirmDelete);
        var keep = UiKit.Button(engine, nameof(CustomStagesPage.KeepStage), veil, 760, 420, 200, 56, "KEEP", page.KeepStage);
        keep.Back = keep.FirstFocus = true;
        page.confirm = veil;
        veil.SetActive(false);
        return panel;
    }
}
