/*
 * Checks the country table and the two dropdowns filled from it. CountryListTests reads
 * CountryList directly, while CountryPickerTests boots the app and changes the pickers. A picker
 * has one entry more than the table, because option 0 is not a country, so option n stands for
 * table row n - 1.
 */
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Accounts;

public sealed class CountryListTests
{
    [Theory]
    [InlineData("Afghanistan", "+93", "AF")]
    [InlineData("Cayman Islands", "+1 345", "KY")]
    [InlineData("Kazakhstan", "+7", "KZ")]
    [InlineData("AmericanSamoa", "+1 684", "AS")]
    [InlineData("India", "+91", "IN")]
    [InlineData("Netherlands Antilles", "+599", "AN")]
    [InlineData("Réunion", "+262", "RE")]
    [InlineData("United Kingdom", "+44", "GB")]
    [InlineData("Zimbabwe", "+263", "ZW")]
    public void Rows_carry_their_dialling_and_country_codes(string name, string dial, string code)
    {
        var row = CountryList.All.First(c => c.Name == name);
        Assert.Equal((dial, code), (row.DialCode, row.Code));
    }

    [Fact]
    public void The_list_is_sorted_by_name_in_character_order_with_israel_twice()
    {
        var names = CountryList.All.Select(c => c.Name).ToList();
        Assert.Equal(241, names.Count);
        // Ordinal order compares character codes, not a language's alphabet, so the é in Réunion
        // sorts after the plain letters.
        Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal), names);
        // The two rows have indexes 102 and 103. The picker test relies on this: its option 104 is
        // the second of them.
        Assert.Equal(["Israel", "Israel"], names.Skip(102).Take(2));
        Assert.All(CountryList.All, c => Assert.Matches(@"^\+\d+( \d+)?$", c.DialCode));
    }
}

[Collection(WholeAppCollection.Name)]
public sealed class CountryPickerTests : AccountFlowTests
{
    /// <summary>
    /// Option 1 is the first country, Afghanistan. Option 0 is the prompt, and choosing it leaves
    /// the label at +91.
    /// </summary>
    [Theory]
    [InlineData(1, "+93")]
    [InlineData(104, "+972")]
    [InlineData(0, "+91")]
    public void A_choice_writes_its_dialling_code_and_the_prompt_changes_nothing(int option, string label)
    {
        using var app = Boot();
        var picker = app.Driver.Find("CountryPicker").GetComponent<Dropdown>()!;
        Assert.Equal(242, picker.Options.Count);
        picker.Value = option;
        Assert.Equal(label, app.Driver.TextOf("MoblieNoPanel/Card/CountryCode/Label"));
    }

    [Fact]
    public void The_edit_profile_picker_starts_with_the_users_own_code_after_each_sign_in()
    {
        using var app = Boot();
        // The second call must replace option 0, not add another: the count stays at 242 and only
        // the latest code is shown.
        GameData.Instance!.countryCode = "+44";
        ReadCountryCode.Instance!.EditCountryCode();
        GameData.Instance.countryCode = "+234";
        ReadCountryCode.Instance.EditCountryCode();
        var picker = app.Driver.Find("EditCodeBox").GetComponent<Dropdown>()!;

        Assert.Equal(242, picker.Options.Count);
        Assert.Equal("+234", picker.Options[0].Text);
    }
}
