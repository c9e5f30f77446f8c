using FuseTown.Game.Menus;
using FuseTown.Host.Objects;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Tests.Desktop;

/// <summary>The further pages of the settings sheets shown under an object, each turned to by its arrow as a player would.</summary>
internal static class SettingsPages
{
    /// <summary>Calls <paramref name="check"/> on each page past the first, then turns back to the first.</summary>
    public static void EachFurther(SceneObject under, Action settle, Action<int> check)
    {
        foreach (var sheet in under.GetComponentsInChildren<SettingsSheet>())
        {
            while (sheet.Page < sheet.Pages - 1)
            {
                Press(sheet, "NextPage");
                settle();
                check(sheet.Page);
            }

            while (sheet.Page > 0)
            {
                Press(sheet, "PreviousPage");
                settle();
            }
        }
    }

    /// <summary>Turns the sheet by its arrows to the page <paramref name="row"/> is on, and says which page that is.</summary>
    public static int TurnTo(SettingsSheet sheet, SceneObject row, Action settle)
    {
        int page = sheet.PageOf(row);
        Assert.True(page >= 0, $"{row.Name} is on no page of the settings sheet");
        while (sheet.Page != page)
        {
            Press(sheet, sheet.Page < page ? "NextPage" : "PreviousPage");
            settle();
        }

        return page;
    }

    private static void Press(SettingsSheet sheet, string arrow)
    {
        var button = sheet.Transform.Find(arrow)?.SceneObject.GetComponent<Button>();
        Assert.True(button != null && button.Press(), $"the settings sheet's {arrow} arrow cannot be pressed on page {sheet.Page + 1} of {sheet.Pages}");
    }
}
