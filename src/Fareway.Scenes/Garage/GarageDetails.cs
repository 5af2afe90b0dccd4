/*
 * Opens and closes a sheet of figures for the car on show. Open builds a shaded card under Parent,
 * makes a caption and an empty value label per row, and hands the labels to a UI component on the
 * sheet, which fills them. Close destroys the whole sheet, so nothing is kept between openings.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game;
using static Fareway.Scenes.MenuUi;

namespace Fareway.Scenes.Garage;

/// <summary>
/// The details sheet of the car on show: built fresh each time it opens, so its <see cref="UI"/> describes the
/// car shown at that moment; closing removes it.
/// </summary>
public sealed class GarageDetails : Component
{
    public const string SheetName = "CarDetailsSheet";
    /// <summary>
    /// Must be set before Open, which otherwise does nothing.
    /// </summary>
    public Transform? Parent;
    private GameObject? _sheet;

    /// <summary>
    /// Also checks for destruction, so a sheet removed together with its parent counts as closed
    /// and can be opened again.
    /// </summary>
    public bool IsOpen => _sheet != null && !_sheet.IsDestroyed;

    public void Open()
    {
        if (IsOpen || Parent == null) return;
        var sheet = Group(Parent, SheetName);
        _sheet = sheet;
        Shade(sheet.Transform, "CarDetailsShade");
        var card = Panel(sheet.Transform, "CarDetailsCard", Center, Vector2.Zero, new Vector2(560, 560), DialogCard).transform;
        var ui = sheet.AddComponent<UI>();
        ui.textCarName = Label(card, "DetailsCarName", "", 40, TopCenter, new Vector2(0, 30), new Vector2(500, 50), TaxiYellow);
        // The row order is fixed by the assignment after the loop: values[i] goes to the i-th
        // field there, so a caption moved here needs its field moved too.
        string[] captions = ["Price", "Top speed", "Gearbox", "Brake", "Engine rpm", "Gears", "Fuel use"];
        var values = new Text[captions.Length];
        for (int i = 0; i < captions.Length; i++)
        {
            float y = 110 + i * 46;
            Label(card, "DetailsCaption" + i, captions[i], 24, TopLeft, new Vector2(50, y), new Vector2(220, 36), Muted, TextAlign.Left);
            values[i] = Label(card, "DetailsValue" + i, "", 26, TopRight, new Vector2(-50, y), new Vector2(260, 36), Color.White, TextAlign.Right);
        }
        (ui.textCarPrice, ui.textMaxSpeed, ui.textTransmissionType, ui.textBrake, ui.textRPM, ui.textTotalGear, ui.textFuelConsumption) =
            (values[0], values[1], values[2], values[3], values[4], values[5], values[6]);
        Button(card, "CarDetailsCloseButton", "Close", BottomCenter, new Vector2(0, -26), new Vector2(200, 56), Close,
            Style.Primary, sound: BackSound).Pivot = BottomCenter;
    }

    public void Close()
    {
        if (_sheet != null && !_sheet.IsDestroyed) Destroy(_sheet);
        _sheet = null;
    }
}
