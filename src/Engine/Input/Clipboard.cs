using System.Diagnostics;
using Brelmont.Engine.Runtime;

namespace Brelmont.Engine.Input;

/// <summary>The system clipboard (Ctrl+C / Ctrl+V) and the X primary selection (select, then middle-click).</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text; "" when it holds none.</summary>
    string GetText();

    void SetText(string text);

    /// <summary>Asks for the primary selection; the answer arrives on the frame loop ("" when there is none).</summary>
    void RequestPrimary(Action<string> onText);

    /// <summary>Offers text as the primary selection, as selecting text does in other programs.</summary>
    void SetPrimary(string text);
}

/// <summary>A clipboard that lives in memory: headless runs and tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = "";
    public string Primary { get; set; } = "";

    public string GetText() => Text;
    public void SetText(string text) => Text = text ?? "";
    public void RequestPrimary(Action<string> onText) => onText(Primary);
    public void SetPrimary(string text) => Primary = text ?? "";
}

/// <summary>
/// The X primary selection through xclip, which the window library does not reach. Reading waits off the
/// frame thread and hands the text back through the dispatcher; without xclip there is no primary selection.
/// </summary>
public sealed class XPrimarySelection
{
    private readonly IMainThreadDispatcher _dispatcher;
    private bool _missingLogged;

    public XPrimarySelection(IMainThreadDispatcher dispatcher) => _dispatcher = dispatcher;

    public void Request(Action<string> onText)
    {
        Task.Run(() =>
        {
            string text = Run(null, "-o", "-selection", "primary") ?? "";
            _dispatcher.Post(() => onText(text));
        });
    }

    public void Offer(string text) => Task.Run(() => Run(text, "-i", "-selection", "primary"));

    private string? Run(string? input, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo("xclip")
            {
                UseShellExecute = false, RedirectStandardOutput = input is null, RedirectStandardError = true,
                RedirectStandardInput = input is not null,
            };
            foreach (string a in args) info.ArgumentList.Add(a);
            using var process = Process.Start(info);
            if (process is null) return null;
            _ = process.StandardError.ReadToEndAsync();
            if (input is not null)
            {
                // xclip stays behind to serve the selection until another program takes it over.
                process.StandardInput.Write(input);
                process.StandardInput.Close();
                return null;
            }
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(2000))
            {
                process.Kill();
                return null;
            }
            return process.ExitCode == 0 ? output.Result : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            if (!_missingLogged) Log.Warn("Clipboard: xclip is not installed; middle-click paste is off");
            _missingLogged = true;
            return null;
        }
    }
}
