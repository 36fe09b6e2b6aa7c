namespace Brelmont.Scripts;

/// <summary>The Microsoft sign-in page: its panel and its view.</summary>
public sealed partial class UserManagementController
{
    /// <summary>Shows the Microsoft panel and the page; without a page host the login screen says so.</summary>
    public void OpenMSLoginPage(string url)
    {
        var shell = _VSc ?? VideoAppStartScript.Instance;
        var page = MicrosoftSignInPage.Instance;
        if (page == null || !page.Open(url))
        {
            // The caller hides the login panel after this returns: bring it back on the next frame.
            Invoke(nameof(MicrosoftPageUnavailable), 0);
            return;
        }
        shell?.MSLoginPanel?.SetActive(true);
    }

    private void MicrosoftPageUnavailable()
    {
        (_VSc ?? VideoAppStartScript.Instance)?.DisableMSaccountPanel();
        ShowMicrosoftPageError(MicrosoftSignInPage.Unavailable);
    }

    internal void ShowMicrosoftPageError(string message)
    {
        if (MSActivePanel == "SignUpPanel")
        {
            if (errorphonenumtext != null) errorphonenumtext.Content = message;
        }
        else
        {
            ShowLoginError(message);
        }
    }
}
