using System.Reflection;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Input;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Testing;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;
using Sandbox;

namespace Brelmont.App.Tests.App;

/// <summary>
/// Every endpoint the app calls, failed in every way a ship's link fails it: for each, the road that calls it is
/// driven against the sandbox, the endpoint's answer is replaced by the failure, and within a second of that
/// answer no busy mark may be left, a new message must say what failed, what the user entered must still be
/// there, and Escape must still go back.
/// </summary>
[Collection(WholeAppCollection.Name)]
public sealed class RequestFailureSweepTests : IAsyncLifetime
{
    private SandboxServer sandbox = null!;

    public async Task InitializeAsync() => sandbox = await SandboxServer.StartAsync(port: 0, log: TextWriter.Null);

    public async Task DisposeAsync() => await sandbox.DisposeAsync();

    public static TheoryData<string, FailureMode> Cases()
    {
        var cases = new TheoryData<string, FailureMode>();
        foreach (var row in SweepRoads.All)
            foreach (var mode in Enum.GetValues<FailureMode>())
                cases.Add(row.Name, mode);
        return cases;
    }

    [Fact]
    public void Every_endpoint_the_app_calls_has_a_road_in_the_sweep()
    {
        var swept = SweepRoads.All.Select(r => r.Endpoint).ToHashSet();
        var missing = ServiceEndpoints().Where(e => !swept.Contains(e)).ToList();

        Assert.True(missing.Count == 0, "no road in the sweep for: " + string.Join(", ", missing));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_failed_request_is_said_leaves_no_busy_mark_and_loses_nothing(string road, FailureMode mode)
    {
        var row = SweepRoads.All.Single(r => r.Name == road);
        row.Seed?.Invoke(sandbox);
        FaultingWebClient faults = null!;
        var pages = new Brelmont.App.Tests.Activities.FakeWebPages();
        using var app = TestApp.Boot(sandbox.BaseUrl, wrapWeb: (web, dispatcher) =>
        {
            faults = new FaultingWebClient(web, dispatcher);
            if (row.FromStart) faults.Arm(row.Endpoint, mode);
            return faults;
        }, webPages: row.PageLoad ? _ => pages : null, pdf: true);
        app.Engine.Step(5);
        Run(app, row.Road, "the road to " + row.Name);
        Settle(app, faults);
        row.Before?.Invoke(app);
        Settle(app, faults);
        var textsBefore = ShownTexts(app.Engine).ToHashSet();

        if (!row.FromStart && !row.PageLoad) faults.Arm(row.Endpoint, mode);
        Run(app, row.Trigger, "the step that calls " + row.Endpoint);
        row.Act?.Invoke(app);
        if (row.PageLoad)
        {
            app.WaitFor(() => pages.Views.Any(v => v.Loaded.Concat([v.InitialUrl]).Any(u => u.Contains(row.Endpoint, StringComparison.Ordinal))),
                row.Endpoint + " to be loaded", 20);
            foreach (var view in pages.Views) view.FailLoad("net::ERR_CONNECTION_REFUSED");
        }
        else app.WaitFor(() => faults.Faulted > 0, row.Endpoint + " to be asked", 20);
        // Other requests the step made (the home feed beside a sign-in's follow-ups) hold their own marks meanwhile.
        app.WaitFor(() => faults.InFlight == 0, "the step's other requests to be answered", 60);
        app.Engine.StepSeconds(1);
        // Work off the frame loop (a document's decoding) hands its result back in real time, which the stepped
        // clock outruns: give it up to a real second more to be said.
        var realSecond = DateTime.UtcNow.AddSeconds(1);
        while (row.SaysFailure && DateTime.UtcNow < realSecond && !ShownTexts(app.Engine).Any(t => !textsBefore.Contains(t) && SaysWhatFailed(t)))
        {
            app.Engine.Step();
            Thread.Sleep(16);
        }

        var busy = BusyMarks(app.Engine).ToList();
        Assert.True(busy.Count == 0, $"{row.Name}, {mode}: busy marks left a second after the answer: {string.Join(", ", busy)}");
        if (row.SaysFailure)
        {
            var said = ShownTexts(app.Engine).Where(t => !textsBefore.Contains(t)).ToList();
            Assert.True(said.Any(SaysWhatFailed),
                $"{row.Name}, {mode}: nothing on screen says what failed; new texts: [{string.Join(" | ", said)}]");
        }
        if (row.Keeps is { } keeps)
        {
            var lost = keeps(app);
            Assert.True(lost == null, $"{row.Name}, {mode}: {lost}");
        }
        faults.Disarm();
        var before = ActiveSignature(app.Engine);
        app.Driver.Key(Key.Escape);
        app.Engine.StepSeconds(0.5);
        // The sign-in screen is the first layer: there is nothing behind it to go back to.
        if (app.IsActive("Loginpanel") && TopLayers(app.Engine).Count() == 1) return;
        Assert.True(ActiveSignature(app.Engine) != before,
            $"{row.Name}, {mode}: Escape changed nothing; shown: {string.Join(", ", TopLayers(app.Engine))}");
    }

    /// <summary>Every path of the learning platform's service that a controller names as a constant.</summary>
    private static IEnumerable<string> ServiceEndpoints() =>
        typeof(Videodata).Assembly.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .Where(IsServicePath)
            .Distinct();

    private static bool IsServicePath(string value) =>
        value.StartsWith('/') && (value.Contains("sarvwebservice/", StringComparison.Ordinal) || value.StartsWith("/login/", StringComparison.Ordinal)
                                  || System.Text.RegularExpressions.Regex.IsMatch(value, "^/v[0-9]+/"));

    /// <summary>Lets every request of the road be answered, so the failure meets the screen the road left.</summary>
    private static void Settle(TestApp app, FaultingWebClient faults)
    {
        app.WaitFor(() => faults.InFlight == 0, "the road's requests to be answered", 60);
        app.Engine.StepSeconds(0.5);
    }

    private static void Run(TestApp app, string script, string what)
    {
        if (script.Length == 0) return;
        var runner = new ScriptRunner(app.Driver, DriveScript.Parse(script.Replace("; ", "\n", StringComparison.Ordinal)));
        runner.Start();
        app.WaitFor(() => runner.Finished, what, 90);
        Assert.True(runner.Errors.Count == 0, what + ": " + string.Join("; ", runner.Errors));
    }

    private static IEnumerable<string> ShownTexts(EngineCore engine) =>
        engine.Root.Descendants()
            .Where(o => o.ActiveInHierarchy && !o.IsPendingDestroy)
            .Select(o => o.GetComponent<Text>())
            .Where(t => t is { IsActiveAndEnabled: true } && t.Content.Trim().Length > 0)
            .Select(t => t!.Content.Trim());

    private static readonly string[] FailureWords =
    [
        "try again", "try later", "went wrong", "internet", "server", "could not", "couldn't", "failed", "not sent", "unable",
        "not saved", "refused", FaultingWebClient.FailMessage.ToLowerInvariant(),
    ];

    private static bool SaysWhatFailed(string text) =>
        FailureWords.Any(w => text.Contains(w, StringComparison.OrdinalIgnoreCase));

    private static IEnumerable<string> BusyMarks(EngineCore engine) =>
        engine.Root.Descendants()
            .Where(o => o.ActiveInHierarchy && !o.IsPendingDestroy
                        && (o.Name.Contains("Loading", StringComparison.Ordinal) || o.Name.Contains("Spinner", StringComparison.Ordinal)
                            || o.Name == "Busy" || o.GetComponent<LoadingSpinner>() != null))
            .Select(PathOf);

    private static string PathOf(SceneObject o) => o.Parent is { } p && p.Parent != null ? PathOf(p) + "/" + o.Name : o.Name;

    /// <summary>The screens and popups shown: the active children of the canvases' screen holders.</summary>
    private static IEnumerable<string> TopLayers(EngineCore engine) =>
        engine.Root.Descendants().Where(o => o.ActiveInHierarchy && !o.IsPendingDestroy
                                             && (o.Name.EndsWith("Panel", StringComparison.Ordinal) || o.Name.EndsWith("Popup", StringComparison.Ordinal)
                                                 || o.Name.EndsWith("PopUp", StringComparison.Ordinal) || o.Name.EndsWith("panel", StringComparison.Ordinal)))
            .Select(o => o.Name);

    private static string ActiveSignature(EngineCore engine) =>
        string.Join("|", engine.Root.Descendants().Where(o => o.ActiveInHierarchy && !o.IsPendingDestroy).Select(o => o.Name));
}
