/*
 * Covers how a mail address is matched to an organisation, and where the result appears. The first
 * two tests call UserManagementController directly with domain lists they fill in themselves. The
 * others work through the sign-up and edit-profile forms with lists fetched from the sandbox, so
 * they wait for those lists before typing or comparing.
 */
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;
using Sandbox.Api;

namespace Brelmont.App.Tests.Accounts;

[Collection(WholeAppCollection.Name)]
public sealed class OrganisationTests : AccountFlowTests
{
    [Theory]
    [InlineData("anna@tarrowhelmund.example", "Tarrow-Helmund Ship Management")]
    [InlineData("anna@TarrowHelmund.Example", "Tarrow-Helmund Ship Management")]
    [InlineData("anna@elsewhere.example", "Individual")]
    [InlineData("a@b@tarrowhelmund.example", "Tarrow-Helmund Ship Management")]
    [InlineData("anna@localhost", null)]
    [InlineData("no-at-sign", null)]
    public void An_address_names_its_organisation_by_the_part_after_the_last_at(string address, string? organisation)
    {
        using var app = Boot();
        var um = UserManagementController.Instance!;
        // Both organisations claim the same domain on purpose; the expected answer is the one
        // added later.
        um.OrganisationDomains.Add(("Brelmont Maritime Partners", ["tarrowhelmund.example"]));
        um.OrganisationDomains.Add(("Tarrow-Helmund Ship Management", ["tarrowhelmund.example"]));
        Assert.Equal(organisation, um.OrganisationFor(address));
    }

    /// <summary>
    /// Case is ignored, but the domain must match as a whole: a longer domain that contains the
    /// firm's fails, and so does the firm's name placed before the at sign.
    /// </summary>
    [Theory]
    [InlineData("anna@tarrowhelmund.example", true)]
    [InlineData("anna@TARROWHELMUND.example", true)]
    [InlineData("anna@mail.tarrowhelmund.example.org", false)]
    [InlineData("tarrowhelmund.example@other.example", false)]
    [InlineData("", false)]
    public void The_client_firm_check_compares_the_whole_mail_domain(string address, bool client)
    {
        using var app = Boot();
        var um = UserManagementController.Instance!;
        um.THSMaildom = ["tarrowhelmund.example"];
        GameData.Instance!.userEmailAddress = address;
        Assert.Equal(client, um.GetIfTHSMDom());
    }

    [Fact]
    public void The_sign_up_form_shows_the_organisation_of_the_typed_address_before_any_sign_in()
    {
        using var app = Boot();
        var d = app.Driver;
        d.Click("Loginpanel/SignUpLink");
        // Opening the form triggers the request, although nobody is signed in yet. Typing before
        // both organisations have arrived would find nothing to match.
        app.WaitFor(() => UserManagementController.Instance!.OrganisationDomains.Count == 2, "the organisation list");

        d.Type("MoblieNoPanel/Card/Email", "someone@brelmont-partners.example");
        Assert.Equal("Brelmont Maritime Partners", d.TextOf("MoblieNoPanel/Card/SignInDomainInputField"));
        d.Type("MoblieNoPanel/Card/Email", "someone@elsewhere.example");
        Assert.Equal("Individual", d.TextOf("MoblieNoPanel/Card/SignInDomainInputField"));
        d.Type("MoblieNoPanel/Card/Email", "someone@localhost");
        // OrganisationFor yields null for such an address, and the field still reads Individual
        // after it.
        Assert.Equal("Individual", d.TextOf("MoblieNoPanel/Card/SignInDomainInputField"));

        // Leaving and coming back starts the form afresh.
        d.Click("MoblieNoPanel/TopBar/Back");
        d.Click("Loginpanel/SignUpLink");
        Assert.Equal("", d.TextOf("MoblieNoPanel/Card/SignInDomainInputField"));
    }

    [Fact]
    public void An_organisation_list_that_failed_is_said_and_takes_no_address_for_an_individual()
    {
        using var app = Boot();
        var d = app.Driver;
        // Set after booting and before the form opens, so that the organisation request is among
        // those that fail.
        Sandbox.AnswerStatus = 500;
        d.Click("Loginpanel/SignUpLink");
        app.WaitFor(() => d.TextOf("MoblieNoPanel/Card/Error").StartsWith("The organisations could not be loaded.", StringComparison.Ordinal),
            "the failure said");
        d.Type("MoblieNoPanel/Card/Email", "someone@brelmont-partners.example");
        // With no list loaded the organisation is unknown, so the field stays empty; Individual
        // would be a false statement about a partner's address.
        Assert.Equal("", d.TextOf("MoblieNoPanel/Card/SignInDomainInputField"));

        // The list is asked again the next time the form opens.
        Sandbox.AnswerStatus = null;
        d.Click("MoblieNoPanel/TopBar/Back");
        d.Click("Loginpanel/SignUpLink");
        app.WaitFor(() => UserManagementController.Instance!.OrganisationDomains.Count == 2, "the organisation list");
        d.Type("MoblieNoPanel/Card/Email", "someone@brelmont-partners.example");
        Assert.Equal("Brelmont Maritime Partners", d.TextOf("MoblieNoPanel/Card/SignInDomainInputField"));
    }

    [Fact]
    public void The_edit_profile_form_shows_the_users_domain_and_follows_a_new_address()
    {
        using var app = Boot();
        var d = app.Driver;
        SignIn(app, "ben.okafor", "Open-Sea-22");
        app.WaitFor(() => UserManagementController.Instance!.OrganisationDomains.Count == 2, "the organisation list");
        GameData.Instance!.isMailVerified = false;
        VideoAppStartScript.Instance!.ShowEditProfilerPanel();
        app.Engine.Step(5);

        // At first the form shows the domain held for the user, not one worked out from the
        // address; typing a new address below switches it to the matching organisation.
        Assert.Equal("general", d.TextOf("EditProfilePanel/Card/editDomainInputField"));
        Assert.Equal("ben.okafor", d.TextOf("EditProfilePanel/Card/usernameEditInputField"));
        d.Type("EditProfilePanel/Card/EditEmailId", "ben@tarrowhelmund.example");
        Assert.Equal("Tarrow-Helmund Ship Management", d.TextOf("EditProfilePanel/Card/editDomainInputField"));
    }

    [Theory]
    [InlineData("anna.marsh", AnnaPassword, "Chief Officer")]
    [InlineData("ben.okafor", "Open-Sea-22", "Second Engineer")]
    public void The_edit_profile_form_selects_the_users_rank_among_the_signed_in_ranks(string user, string password, string rank)
    {
        using var app = Boot();
        SignIn(app, user, password);
        // The ranks arrive after the sign-in, and the form can select the user's rank only once
        // the list is complete.
        app.WaitFor(() => VideoAppStartScript.Instance!.EditRankDdlist.Count == LoginAnswers.Ranks.Length, "the rank list");
        var shell = VideoAppStartScript.Instance!;
        shell.ShowEditProfilerPanel();
        app.Engine.Step(5);

        var dropdown = shell.EditRankDd!;
        // The dropdown must use the very same list object, otherwise a position in one would say
        // nothing about the other.
        Assert.Same(dropdown.Options, shell.EditRankDdlist);
        // The selection is a position, so it is compared with the index of the rank in the
        // sandbox's own array.
        Assert.Equal(Array.IndexOf(LoginAnswers.Ranks, rank), dropdown.Value);
        Assert.Equal(rank, dropdown.CaptionText!.Content);
    }
}
