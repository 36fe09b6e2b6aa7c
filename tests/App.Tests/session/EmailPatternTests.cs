using Brelmont.Scripts;

namespace Brelmont.App.Tests.Session;

public class EmailPatternTests
{
    [Theory]
    [InlineData("anna.marsh@tarrowhelmund.example", true)]
    [InlineData("ANNA@Fleet.CO.UK", true)]
    [InlineData("o'neil+crew@ship-mail.com", true)]
    [InlineData("\"odd name\"@ship.com", true)]
    [InlineData("@ship.com", true)]
    [InlineData(".anna@ship.com", false)]
    [InlineData("anna.@ship.com", false)]
    [InlineData("an..na@ship.com", false)]
    [InlineData("anna@ship", false)]
    [InlineData("anna@ship.c", false)]
    [InlineData("anna@-ship.com", false)]
    [InlineData("anna@ship.com1", false)]
    public void Addresses_match_the_rule(string address, bool valid)
    {
        Assert.Equal(valid, UserManagementController.ValidEmailRegex.IsMatch(address));
    }
}
