/*
 * Checks the date picker, first its month arithmetic and then the panel in a running app.
 * CalendarMonth finds the column of day one, settles impossible or future dates and reads and
 * writes day-first text. CalendarPickerTests opens the picker from a form, moves through months or
 * the year and month lists, and confirms with OK, which writes the date into the box it was opened
 * for. CalendarController.Today is replaced in each of these tests to fix the latest day that can
 * be chosen.
 */
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Accounts;

public sealed class CalendarMonthTests
{
    private static readonly DateTime Today = new(2026, 12, 26);

    /// <summary>
    /// Columns count from Sunday as 0: 1 August 1990 was a Wednesday, hence 3, and 1 October 2023 a
    /// Sunday, hence 0.
    /// </summary>
    [Theory]
    [InlineData(1990, 8, 3)]
    [InlineData(2026, 12, 2)]
    [InlineData(2023, 10, 0)]
    public void Day_one_falls_in_its_weekday_column(int year, int month, int column) =>
        Assert.Equal(column, CalendarMonth.FirstCell(year, month));

    /// <summary>
    /// Today is 26 December 2026 here. 31 February 2023 becomes 1 February, while 30 December 2026
    /// exists but lies ahead and so becomes the 26th.
    /// </summary>
    [Theory]
    [InlineData(2023, 2, 31, "01/02/2023")]
    [InlineData(2024, 2, 29, "29/02/2024")]
    [InlineData(2023, 2, 29, "01/02/2023")]
    [InlineData(2026, 12, 30, "26/12/2026")]
    [InlineData(2027, 1, 5, "26/12/2026")]
    public void A_missing_day_becomes_the_first_and_a_later_date_today(int y, int m, int d, string settled) =>
        Assert.Equal(settled, CalendarMonth.Format(CalendarMonth.Settle(y, m, d, Today)));

    /// <summary>
    /// Day and month may have one digit, but the date must exist: 31/02/1990 gives null, as do the
    /// placeholder text and an empty box.
    /// </summary>
    [Theory]
    [InlineData("15/08/1990", true)]
    [InlineData("5/7/1990", true)]
    [InlineData("31/02/1990", false)]
    [InlineData("dd/mm/yyyy", false)]
    [InlineData("", false)]
    public void Only_a_real_date_is_read_from_a_box(string text, bool real) =>
        Assert.Equal(real, CalendarMonth.Parse(text) != null);
}

[Collection(WholeAppCollection.Name)]
public sealed class CalendarPickerTests : AccountFlowTests
{
    [Fact]
    public void The_picker_opens_on_the_boxs_month_disables_later_days_and_writes_the_chosen_day()
    {
        using var app = Boot();
        // Today is static, so it is set for this test before the picker opens; 10 December 2026 is
        // then the last day that can be chosen.
        CalendarController.Today = () => new DateTime(2026, 12, 10);
        var d = app.Driver;
        startscript.Instance!.RegistrationPanel!.SetActive(true);
        app.Engine.Step(2);
        d.Type("RegistrationPanel/DateOfBirth", "15/08/1990");
        d.Click("RegistrationPanel/RegCalendarButton");
        app.Engine.Step(20);
        Assert.Equal("August 1990", d.TextOf("CalendarPanel/Card/MonthText"));
        // Grid items count from 1, so a day sits at item FirstCell plus day: August 1990 starts in
        // column 3, which puts day 1 in Item4.
        Assert.Equal("1", d.TextOf("CalendarPanel/Card/Grid/Item4"));

        var picker = d.Find("DatePicker").GetComponent<CalendarController>()!;
        // 36 years lead from August 1990 to August 2026. Four of the six month steps reach
        // December, and the other two must have no effect because the picker stops at the current
        // month.
        for (var i = 0; i < 36; i++) picker.NextYear();
        for (var i = 0; i < 6; i++) picker.NextMonth();
        Assert.Equal("December 2026", d.TextOf("CalendarPanel/Card/MonthText"));
        // December 2026 starts in column 2, so Item13 is the 11th, one day after today. Item6,
        // clicked next, is the 4th.
        Assert.False(d.Find("CalendarPanel/Card/Grid/Item13").GetComponent<Button>()!.Interactable);

        d.Click("CalendarPanel/Card/Grid/Item6");
        d.Click("CalendarPanel/Card/OkButton");
        Assert.Equal("04/12/2026", d.TextOf("RegistrationPanel/DateOfBirth"));
    }

    /// <summary>
    /// The three forms share one DatePicker, so each row also proves that the chosen day returns to
    /// its own box.
    /// </summary>
    [Theory]
    [InlineData("RegistrationPanel", "RegistrationPanel/DateOfBirth", "RegistrationPanel/RegCalendarButton")]
    [InlineData("EditProfilePanel", "EditProfilePanel/Card/editDOBInput", "EditProfilePanel/Card/profilecalendarbutton")]
    [InlineData("VerifyOrganisationPopUp", "verifyOrgDOBfield", "veriorgcalendarbtn")]
    public void Each_date_field_jumps_through_the_year_and_month_panel(string form, string box, string pick)
    {
        using var app = Boot();
        // The year follows the clock, but day and month are fixed at 10 June, so September is
        // still to come whenever the test runs.
        var thisYear = DateTime.Today.Year;
        CalendarController.Today = () => new DateTime(thisYear, 6, 10);
        var d = app.Driver;
        d.Find(form).SetActive(true);
        app.Engine.Step(2);
        d.Type(box, "31/01/1990");
        d.Click(pick);
        app.Engine.Step(20);
        Assert.True(app.IsActive("CalendarPanel"));
        Assert.False(app.IsActive("MonthYearPanel"));

        d.Click("CalendarPanel/Card/MonthYearDownButton");
        Assert.True(app.IsActive("MonthYearPanel"));
        var years = d.Find("Yearcontent").Children;
        // The list runs from this year downwards, 80 entries with both ends included, so the last
        // is this year minus 79.
        Assert.Equal(80, years.Count);
        Assert.Equal((thisYear).ToString(), years[0].Name);
        Assert.Equal((thisYear - 79).ToString(), years[^1].Name);
        var picker = d.Find("DatePicker").GetComponent<CalendarController>()!;
        Assert.Equal(("1990", "January"), (picker.YearName, picker.MonthName));

        // The 31st does not exist in February: the day becomes the first.
        d.Click("Yearcontent/1992");
        d.Click("Monthcontent/February");
        d.Click("MonthYearPanel/MonthYearOk");
        Assert.False(app.IsActive("MonthYearPanel"));
        Assert.Equal("01/02/1992", d.TextOf("CalendarPanel/Card/ShowDateText"));
        Assert.Equal("February 1992", d.TextOf("CalendarPanel/Card/MonthText"));

        // A month still to come lands on today.
        d.Click("CalendarPanel/Card/MonthYearDownButton");
        // The list was last used at 1992, and this year is its first entry, so it is scrolled
        // before the click.
        d.Scroll("MonthYearPanel/Years", 1);
        d.Click("Yearcontent/" + thisYear);
        d.Click("Monthcontent/September");
        d.Click("MonthYearPanel/MonthYearOk");
        Assert.Equal($"10/06/{thisYear}", d.TextOf("CalendarPanel/Card/ShowDateText"));

        d.Click("CalendarPanel/Card/Grid/Item6");
        d.Click("CalendarPanel/Card/OkButton");
        Assert.Equal(CalendarMonth.Format(new DateTime(thisYear, 6, 6 - CalendarMonth.FirstCell(thisYear, 6))), d.TextOf(box));
    }
}
