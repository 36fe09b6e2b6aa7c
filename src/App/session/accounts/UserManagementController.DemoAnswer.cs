using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

public sealed partial class UserManagementController
{
    /// <summary>
    /// An answer that arrived by another request (the demo visitor's guest details) handled as a sign-in
    /// answer with its HTTP code, at once.
    /// </summary>
    public void HandleSignInAnswerText(string text, long code)
    {
        var op = new WebRequestOperation((_gd ?? GameData.Instance)?.IPServer + LoginPath, "POST");
        op.Complete(WebResultKind.Success, code, System.Text.Encoding.UTF8.GetBytes(text), text, "");
        OnSignInAnswer(op, "");
    }
}
