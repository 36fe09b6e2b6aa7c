/*
 * Runs a date-of-birth picker: the date rules sit in a static class without scene state, and a
 * scene behaviour draws the month and handles the buttons. ShowCalendar reads the open form's box
 * into _dateTime and selectday, CreateCalendar paints the grid from those two, and
 * SelectDateOkButton writes the result back. Step and the year/month panel both move through
 * Settle and then repaint. The panel's choice waits in YearName and MonthName until
 * SelectMonthYearOkButton applies it. BuildCells has to run before CreateCalendar, which paints no
 * days while the cell list is empty.
 */
using System.Globalization;
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>The month a date picker shows: where its first day falls and which days may be chosen.</summary>
public static class CalendarMonth
{
    /// <summary>
    /// Six weeks of seven. The worst case is a 31-day month starting on Saturday, which needs 6 +
    /// 31 = 37 cells, so a sixth row is required.
    /// </summary>
    public const int Cells = 42;
    public const int Years = 80;

    /// <summary>The cell of day 1: Sunday is column 0.</summary>
    public static int FirstCell(int year, int month) => (int)new DateTime(year, month, 1).DayOfWeek;

    public static bool Selectable(DateTime day, DateTime today) => day.Date <= today.Date;

    /// <summary>A day that the month does not have becomes 1; a date after today becomes today.</summary>
    public static DateTime Settle(int year, int month, int day, DateTime today)
    {
        // This check comes before the constructor, which would throw on a day the month lacks: day
        // 31 carried into February becomes 1 February. Year and month must already be valid, since
        // DaysInMonth throws otherwise.
        if (day < 1 || day > DateTime.DaysInMonth(year, month)) day = 1;
        var date = new DateTime(year, month, day);
        return date > today.Date ? today.Date : date;
    }

    /// <summary>
    /// The invariant culture keeps the slashes literal; another culture could put its own date
    /// separator there, and Parse would then reject the text.
    /// </summary>
    public static string Format(DateTime date) => date.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);

    /// <summary>A box's "DD/MM/YYYY" text, or null when it holds no real date.</summary>
    public static DateTime? Parse(string text) =>
        DateTime.TryParseExact(text, ["dd/MM/yyyy", "d/M/yyyy"], CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;
}

/// <summary>
/// The date-of-birth picker: one month of day cells, month and year steps within the last 80 years, a
/// year/month panel to jump there, no day after today; the chosen date goes into the open form's date box
/// as "DD/MM/YYYY".
/// </summary>
public sealed class CalendarController : Behaviour
{
    public static readonly Color32 DayColour = new(50, 50, 50, 255);
    public static readonly Color32 LaterColour = new(173, 173, 173, 255);
    public static readonly Color32 MarkColour = new(199, 199, 199, 255);
    public static readonly Color32 ChosenColour = new(0, 176, 186, 255);

    [SceneRef] public SceneObject? CalendarPanel;
    [SceneRef] public SceneObject? Grid;
    [SceneRef] public Text? ShowDateText;
    [SceneRef] public Text? _monthNumText;
    [SceneRef] public SceneObject? Editprofilepanel;
    [SceneRef] public SceneObject? RegistrationPanel;
    [SceneRef] public SceneObject? VeriOrgPanel;
    [SceneRef] public InputField? profileDateText;
    [SceneRef] public InputField? registerDOBText;
    [SceneRef] public InputField? verifyOrgDOBText;

    [SceneRef] public SceneObject? MonthYearPanel;
    [SceneRef] public SceneObject? MonthYearUpButton;
    [SceneRef] public SceneObject? MonthYearDownButton;
    [SceneRef] public SceneObject? Yearcontent;
    [SceneRef] public SceneObject? Monthcontent;

    /// <summary>The year and month chosen on the year/month panel, as their items read.</summary>
    public string YearName = "";
    public string MonthName = "";
    [NonSerialized] public SceneObject? YearObj;
    [NonSerialized] public SceneObject? MonthObj;

    public DateTime _dateTime = DateTime.Today;
    /// <summary>
    /// The chosen day, held apart from _dateTime: a click on a cell changes this field alone. Take
    /// the year and month from _dateTime and the day from here, because _dateTime.Day can be out of
    /// step after a click.
    /// </summary>
    public int selectday = 1;

    /// <summary>Today; tests fix it.</summary>
    public static Func<DateTime> Today = () => DateTime.Today;

    internal static void ResetStatics() => Today = () => DateTime.Today;

    /// <summary>
    /// The list index is the cell's grid position, row by row. The cells are made once and
    /// repainted for whichever month is shown.
    /// </summary>
    private readonly List<(SceneObject Cell, Button Button, Text Label, Image Back)> cells = new();

    protected override void Awake()
    {
        BuildCells();
        BuildYears();
    }

    /// <summary>One item a year, this year first, back 80 years; rebuilt when the year has turned.</summary>
    private void BuildYears()
    {
        if (Yearcontent == null) return;
        var newest = Today().Year;
        // The count and the first item's name together tell whether the list is current, so the
        // usual call returns here and keeps the existing items.
        if (Yearcontent.ChildCount == CalendarMonth.Years && Yearcontent.GetChild(0).Name == newest.ToString(CultureInfo.InvariantCulture)) return;
        // ToList takes a snapshot, so destroying items cannot disturb the collection being walked.
        foreach (var old in Yearcontent.Children.ToList()) Destroy(old);
        for (var year = newest; year > newest - CalendarMonth.Years; year--)
        {
            var name = year.ToString(CultureInfo.InvariantCulture);
            // Choose finds an item by this object name, while LabelOf reads its label, so both
            // carry the same plain digits.
            var item = new SceneObject(name, Yearcontent);
            item.Rect.SizeDelta = new Vector2(0, 84);
            var back = item.AddComponent<Image>();
            back.Radius = 24;
            back.Color = Color32.White;
            var button = item.AddComponent<Button>();
            CentredLabel(item).Content = name;
            button.OnClick.AddListener(() => SelectYear(item));
        }
    }

    /// <summary>A label filling its button, for the year items and the day cells alike.</summary>
    private static Text CentredLabel(SceneObject button)
    {
        var labelObject = new SceneObject("Text", button);
        labelObject.Rect.AnchorMin = Vector2.Zero;
        labelObject.Rect.AnchorMax = Vector2.One;
        labelObject.Rect.SizeDelta = Vector2.Zero;
        var label = labelObject.AddComponent<Text>();
        label.FontSize = 36;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        return label;
    }

    private void BuildCells()
    {
        // Awake and ShowCalendar both call this. The count check stops a second set of cells, and
        // the second call can still build them if Grid was not set at the first.
        if (Grid == null || cells.Count > 0) return;
        for (var i = 0; i < CalendarMonth.Cells; i++)
        {
            var cell = new SceneObject("Item" + (i + 1), Grid);
            cell.Rect.AnchorMin = cell.Rect.AnchorMax = new Vector2(0, 1);
            cell.Rect.Pivot = new Vector2(0, 1);
            cell.Rect.SizeDelta = new Vector2(112, 96);
            // Cells hang from the grid's top left corner with y falling downwards. Index 9 is
            // column 2 of row 1, at (232, -100); the steps of 116 and 100 leave 4 units between
            // cells of 112 by 96.
            cell.Rect.AnchoredPosition = new Vector2(i % 7 * 116, -(i / 7) * 100);
            var back = cell.AddComponent<Image>();
            back.Radius = 24;
            var button = cell.AddComponent<Button>();
            var label = CentredLabel(cell);
            // A for loop's variable is shared by all its passes, so the handler needs its own
            // copy; with i itself, every click would look up index 42.
            var index = i;
            // The label is read at the time of the click, because CreateCalendar gives the cell a
            // different day when the month changes.
            button.OnClick.AddListener(() => OnDateItemClick(cells[index].Label.Content));
            cells.Add((cell, button, label, back));
        }
    }

    /// <summary>The open popup wins over the form beneath it.</summary>
    private InputField? TargetBox() =>
        VeriOrgPanel is { ActiveInHierarchy: true } ? verifyOrgDOBText
        : Editprofilepanel is { ActiveInHierarchy: true } ? profileDateText
        : RegistrationPanel is { ActiveInHierarchy: true } ? registerDOBText
        : null;

    public void ShowCalendar()
    {
        BuildCells();
        var box = TargetBox()?.Text ?? "";
        var parsed = CalendarMonth.Parse(box);
        // With no date in the box, the picker reopens at the month it last held, brought back to
        // today if that lies ahead.
        var date = parsed ?? (_dateTime > Today() ? Today() : _dateTime);
        _dateTime = date;
        selectday = date.Day;
        if (ShowDateText != null) ShowDateText.Content = CalendarMonth.Format(date);
        CreateCalendar();
        CloseYearMonthPanel();
        Popups.Open(CalendarPanel);
    }

    public void CreateCalendar()
    {
        var first = CalendarMonth.FirstCell(_dateTime.Year, _dateTime.Month);
        var days = DateTime.DaysInMonth(_dateTime.Year, _dateTime.Month);
        var today = Today();
        for (var c = 0; c < cells.Count; c++)
        {
            var (cell, button, label, back) = cells[c];
            // With a month that starts on Wednesday, first is 3: cells 0 to 2 give -2 to 0 and are
            // hidden, and cell 3 gives day 1.
            var day = c - first + 1;
            var shown = day >= 1 && day <= days;
            cell.SetActive(shown);
            // Cells outside the month must be skipped before the DateTime below is built, as it
            // would throw for day 0 or day 32.
            if (!shown) continue;
            var selectable = CalendarMonth.Selectable(new DateTime(_dateTime.Year, _dateTime.Month, day), today);
            button.Interactable = selectable;
            label.Color = selectable ? DayColour : LaterColour;
            label.Content = day.ToString(CultureInfo.InvariantCulture);
            back.Color = day == selectday ? MarkColour : Color32.White;
        }
        if (_monthNumText != null)
            _monthNumText.Content = CultureInfo.InvariantCulture.DateTimeFormat.GetMonthName(_dateTime.Month) + " " + _dateTime.Year;
    }

    /// <summary>
    /// Takes the text of a cell's label, which CreateCalendar has filled with a day of the shown
    /// month. No range check is made here, and a number outside that month would make the DateTime
    /// constructor throw.
    /// </summary>
    public void OnDateItemClick(string day)
    {
        if (!int.TryParse(day, out var d)) return;
        selectday = d;
        if (ShowDateText != null) ShowDateText.Content = CalendarMonth.Format(new DateTime(_dateTime.Year, _dateTime.Month, d));
        CreateCalendar();
    }

    /// <summary>Steps the shown month (and with twelve, the year), within the last 80 years and not past today.</summary>
    public void Step(int months)
    {
        var today = Today();
        // Counting from day 1 leaves the day out of the month arithmetic; AddMonths would
        // otherwise shorten 31 March to the last day of February. Settle applies the chosen day
        // afterwards.
        var target = new DateTime(_dateTime.Year, _dateTime.Month, 1).AddMonths(months);
        // The same lower end as the year list: with 2025 as this year, both stop at 1946. The
        // upper end comes from Settle, so a step too far lands on today's date, day included.
        var earliest = new DateTime(today.Year - CalendarMonth.Years + 1, 1, 1);
        if (target < earliest) target = earliest;
        _dateTime = CalendarMonth.Settle(target.Year, target.Month, selectday, today);
        selectday = _dateTime.Day;
        if (ShowDateText != null) ShowDateText.Content = CalendarMonth.Format(_dateTime);
        CreateCalendar();
    }

    public void PreviousMonth() => Step(-1);
    public void NextMonth() => Step(1);
    public void PreviousYear() => Step(-12);
    public void NextYear() => Step(12);

    public void SelectDateOkButton()
    {
        // The target is looked up again here, so the form open at this moment receives the date.
        // With none open, the picker just closes.
        var box = TargetBox();
        if (box != null) box.Text = CalendarMonth.Format(new DateTime(_dateTime.Year, _dateTime.Month, selectday));
        CloseYearMonthPanel();
        Popups.Close(CalendarPanel);
    }

    // ---- year/month panel ----

    public void OpenYearMonthPanel()
    {
        try
        {
            // The displayed date is the starting point, so the panel stays shut when that text is
            // missing or is the placeholder that backbutton writes.
            if (CalendarMonth.Parse(ShowDateText?.Content ?? "") is not { } shown) return;
            // The list must be current before Choose runs, since a rebuild destroys the old items
            // and YearObj would be left pointing at one of them.
            BuildYears();
            selectday = shown.Day;
            YearObj = Choose(Yearcontent, shown.Year.ToString(CultureInfo.InvariantCulture));
            YearName = LabelOf(YearObj);
            MonthObj = Choose(Monthcontent, MonthNameOf(shown.Month));
            MonthName = LabelOf(MonthObj);
            ShowChosenYear();
            MonthYearUpButton?.SetActive(true);
            MonthYearDownButton?.SetActive(false);
            MonthYearPanel?.SetActive(true);
        }
        catch (Exception e)
        {
            AppServices.Require().LogError(e);
        }
    }

    public void CloseYearMonthPanel()
    {
        MonthYearDownButton?.SetActive(true);
        MonthYearUpButton?.SetActive(false);
        MonthYearPanel?.SetActive(false);
    }

    public void SelectYear(SceneObject item)
    {
        // Pick recolours just the previous item and the new one, which suffices because Choose
        // painted the whole list when the panel opened.
        YearObj = Pick(YearObj, item);
        YearName = LabelOf(item);
    }

    public void SelectMonth(SceneObject item)
    {
        MonthObj = Pick(MonthObj, item);
        MonthName = LabelOf(item);
    }

    /// <summary>Jumps the grid to the chosen month; a day the month lacks becomes 1, a date after today becomes today.</summary>
    public void SelectMonthYearOkButton()
    {
        try
        {
            var month = GetMonthint(MonthName);
            // An unknown month name or a year that is not plain digits leaves the panel open and
            // the grid unchanged. That covers the empty names LabelOf gives when Choose found no
            // item.
            if (month == "" || !int.TryParse(YearName, NumberStyles.None, CultureInfo.InvariantCulture, out var year)) return;
            _dateTime = CalendarMonth.Settle(year, int.Parse(month, CultureInfo.InvariantCulture), selectday, Today());
            selectday = _dateTime.Day;
            if (ShowDateText != null) ShowDateText.Content = CalendarMonth.Format(_dateTime);
            CreateCalendar();
            CloseYearMonthPanel();
        }
        catch (Exception e)
        {
            AppServices.Require().LogError(e);
        }
    }

    public static string MonthNameOf(int month) =>
        month is >= 1 and <= 12 ? CultureInfo.InvariantCulture.DateTimeFormat.GetMonthName(month) : "";

    /// <summary>An English month name's two-digit number; "" for any other text.</summary>
    public static string GetMonthint(string name)
    {
        // The comparison is exact and case-sensitive: "March" gives "03", while "march" gives "".
        for (var m = 1; m <= 12; m++)
            if (MonthNameOf(m) == name) return m.ToString("00", CultureInfo.InvariantCulture);
        return "";
    }

    /// <summary>
    /// Paints the whole list, clearing any earlier choice, and returns the item with that name.
    /// Without a match it returns null and leaves every item unchosen.
    /// </summary>
    private static SceneObject? Choose(SceneObject? items, string name)
    {
        SceneObject? chosen = null;
        if (items == null) return null;
        foreach (var item in items.Children)
        {
            var hit = item.Name == name;
            Colour(item, hit);
            if (hit) chosen = item;
        }
        return chosen;
    }

    private static SceneObject Pick(SceneObject? before, SceneObject item)
    {
        if (before != null && before != item) Colour(before, false);
        Colour(item, true);
        return item;
    }

    private static void Colour(SceneObject item, bool chosen)
    {
        if (item.GetComponent<Image>() is { } back) back.Color = chosen ? ChosenColour : Color32.White;
        if (item.GetComponentInChildren<Text>(true) is { } label) label.Color = chosen ? Color32.White : DayColour;
    }

    private static string LabelOf(SceneObject? item) => item?.GetComponentInChildren<Text>(true)?.Content ?? "";

    /// <summary>
    /// YearStep is the 84-unit item height set in BuildYears plus a gap of 8, and YearPad is the
    /// space at either end. Change them together with that height, or the list scrolls to the wrong
    /// place.
    /// </summary>
    private const float YearStep = 92, YearPad = 12;

    /// <summary>Scrolls the year list so that the chosen year sits in the middle of the view.</summary>
    private void ShowChosenYear()
    {
        if (YearObj == null || Yearcontent?.Parent is not { } view) return;
        var visible = view.Rect.SizeDelta.Y;
        // The last item has no gap after it, hence the 8 taken off: 24 + 7360 - 8 = 7376.
        var content = 2 * YearPad + CalendarMonth.Years * YearStep - 8;
        // The 42 is half an item, so this aims at the item's centre. In a view 600 high, index 10
        // gives 12 + 920 + 42 - 300 = 674; index 0 gives -246, which the clamp turns into 0.
        var y = YearPad + YearObj.SiblingIndex * YearStep + 42 - visible / 2;
        Yearcontent.Rect.AnchoredPosition = new Vector2(0, Math.Clamp(y, 0, Math.Max(0, content - visible)));
    }

    public void backbutton()
    {
        // Resets the picker's own date line and leaves the form's box as it was. ShowCalendar
        // replaces this text at the next opening.
        if (ShowDateText != null) ShowDateText.Content = "DD/MM/YYYY";
        CloseYearMonthPanel();
        Popups.Close(CalendarPanel);
    }
}
