using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

public sealed partial class UserManagementController
{
    /// <summary>
    /// The answer being handled came with the demo visitor's guest details: demo mode comes from its
    /// "ISDemoUser" key, and it moves no server, migration or greeting.
    /// </summary>
    [NonSerialized] private bool demoAnswer;

    /// <summary>
    /// An answer that arrived by another request (the demo visitor's guest details) handled as a sign-in
    /// answer with its HTTP code, at once; whatever the outcome, it becomes the stored copy of the user.
    /// </summary>
    public void HandleSignInAnswerText(string text, long code)
    {
        var op = new WebRequestOperation((_gd ?? GameData.Instance)?.IPServer + LoginPath, "POST");
        op.Complete(WebResultKind.Success, code, System.Text.Encoding.UTF8.GetBytes(text), text, "");
        demoAnswer = true;
        try
        {
            OnSignInAnswer(op, "");
        }
        finally
        {
            demoAnswer = false;
        }
        WriteStoredAnswer((_gd ?? GameData.Instance)?.userName ?? "", text);
    }

    /// <summary>The sign-in body of a demo visitor who signs in by e-mail without the guest-details form.</summary>
    public LoginJSONAPI DemoVisitorRecord(string name, string email) => Records().DemoVisitor(name, email);

    private void ApplyDemoMode(SignInAnswer a)
    {
        ViewDemoScript.ISDemoUser = a.Contains("ISDemoUser") && a.Text("ISDemoUser") == "true";
        Services.Preferences.SetString("ISDemoUser", ViewDemoScript.ISDemoUser ? "true" : "false");
    }
}
