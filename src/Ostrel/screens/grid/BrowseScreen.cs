using Ostrel.Engine;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>The frame the profile, game and search screens share with the grid: a back button, a title and a picture on top.</summary>
public static class BrowseScreen
{
    public const string CONTENT_ELEM_NAME = "Screen";
    public const string BACK_LABEL = "Back";
    public const string ERROR_TEXT = "Something went wrong.";
    public const float WIDTH = GridRouteComponent.WIDTH;
    public const float HEIGHT = GridRouteComponent.HEIGHT;
    public const float CONTENT_TOP = GridRouteComponent.CONTENT_TOP;

    public static KlintUIElement Frame(string title, string? pictureUri, IEnumerable<KlintUIElement?> content)
    {
        var children = new List<KlintUIElement?>
        {
            GridLayout.Button("Back", BACK_LABEL, 10f, 10f, 200f, 80f, BackButtonNavigation.GoBack),
        };
        float titleX = 240f;
        if (!string.IsNullOrEmpty(pictureUri))
        {
            children.Add(GridTiles.Picture("Picture", pictureUri, titleX, 5f, 90f, 90f, null));
            titleX += 110f;
        }
        children.Add(GridLayout.Text("Title", title, 48f, titleX, 20f, WIDTH - titleX - 20f, 64f, bold: true));
        children.AddRange(content);
        // These routes' handlers come with default props: the screen puts itself where the grid's route puts the grid.
        KlintUIContainerComponent.Props frame = GridLayout.Centre(new KlintUIContainerComponent.Props(), WIDTH, HEIGHT, StylesOstrel.UIGridDistanceMeters);
        frame.localScale = StylesOstrel.UIGridScale;
        frame.enableCurvingShader = true;
        return GridLayout.Container(CONTENT_ELEM_NAME, frame, children.ToArray());
    }

    /// <summary>A line of text in the middle of the content, with an optional button under it.</summary>
    public static IEnumerable<KlintUIElement> Message(string text, string? buttonLabel = null, Action? onClick = null)
    {
        yield return GridLayout.Text("Message", text, 44f, 0f, CONTENT_TOP + 200f, WIDTH, 60f, alignment: TextAlignment.Center);
        if (buttonLabel != null && onClick != null)
        {
            yield return GridLayout.Button("MessageButton", buttonLabel, WIDTH / 2f - 120f, CONTENT_TOP + 300f, 240f, 80f, onClick, highlighted: true);
        }
    }

    public static KlintUIElement Sections(IReadOnlyList<string> sectionIds, string? tabName, int rows = GridRouteComponent.VISIBLE_ROWS) =>
        KlintUISystem.CreateElement<SectionListComponent>("SectionList", GridLayout.Place(
            new SectionListComponent.Props { sectionIds = sectionIds, tabName = tabName, width = WIDTH, visibleRows = rows },
            0f, CONTENT_TOP, WIDTH, rows * SectionRowComponent.ROW_HEIGHT));
}
