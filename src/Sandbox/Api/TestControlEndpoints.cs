using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Sandbox.Hosting;

namespace Sandbox.Api;

/// <summary>
/// Endpoints for checks from outside: the request record, the counts of keyed requests and a reset to the
/// seed. Everything under <see cref="Prefix"/> (also the push and dashboard-fault controls) is served in test
/// mode only (404 otherwise): the record holds passwords and tokens as they were sent, and the others change
/// what every client sees.
/// </summary>
internal static class TestControlEndpoints
{
    public const string Prefix = "/__sandbox/";

    /// <summary>Per key of a progress report or quiz submission: how often it arrived, was taken, was answered again.</summary>
    public const string KeptPath = Prefix + "kept";

    /// <summary>Whether a request path (with or without the switched base) is a test control.</summary>
    public static bool IsControl(string path) =>
        path.StartsWith(Prefix, StringComparison.Ordinal)
        || path.StartsWith(SandboxServer.SwitchedPathBase + Prefix, StringComparison.Ordinal);

    public static void Map(WebApplication app, SandboxContext context)
    {
        app.MapGet(Prefix + "requests", () => Results.Json(context.Log.Snapshot()));
        app.MapGet(KeptPath, () => Results.Json(context.State.Kept.Snapshot()));
        app.MapPost(Prefix + "reset", () =>
        {
            context.State.Reset();
            context.State.Kept.Clear();
            Sandbox.Data.NotificationStore.For(context.State).Reset();
            context.Log.Clear();
            return Results.Json(new { status = "success" });
        });
    }
}
