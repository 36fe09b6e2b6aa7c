/*
 * Tests how a mail address is matched to an organisation and to the client firm. The first two
 * tests put their own domains into the booted controller, so they depend on no server answer; the
 * last signs in and uses the list that arrives afterwards.
 */
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;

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
        // A dotted domain that is not listed gives "Individual", while a domain without a dot, or
        // no at sign, gives null.
        using var app = Boot();
        var um = UserManagementController.Instance!;
        um.OrganisationDomains.Add(("Brelmont Maritime Partners", ["tarrowhelmund.example"]));
        // Both entries claim the same domain, and the expected name is that of the entry added
        // second.
        um.OrganisationDomains.Add(("Tarrow-Helmund Ship Management", ["tarrowhelmund.example"]));
        Assert.Equal(organisation, um.OrganisationFor(address));
    }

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
        // The refused addresses contain this domain as part of a longer one or before the at sign,
        // so a substring search would wrongly accept them.
        um.THSMaildom = ["tarrowhelmund.example"];
        GameData.Instance!.userEmailAddress = address;
        Assert.Equal(client, um.GetIfTHSMDom());
    }

    [Fact]
    public void The_sign_up_mail_fills_the_organisation_from_the_list_fetched_at_sign_in()
    {
        using var app = Boot();
        SignIn(app);
        // The list is fetched in the background after sign-in; asking before both entries are in
        // could give another answer.
        app.WaitFor(() => UserManagementController.Instance!.OrganisationDomains.Count == 2, "the organisation list");
        var box = app.Driver.Find("MoblieNoPanel/Card/Email").GetComponent<InputField>()!;
        box.Text = "someone@brelmont-partners.example";
        Assert.Equal("Brelmont Maritime Partners", UserManagementController.Instance!.OrganisationFor(box.Text));
    }
}
