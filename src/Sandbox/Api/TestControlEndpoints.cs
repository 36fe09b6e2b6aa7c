using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Sandbox.Hosting;

namespace Sandbox.Api;

/// <summary>
/// Endpoints for checks from outside: the request record and a reset to the seed. The record holds
/// passwords and tokens as they were sent, so it is served in test mode only (404 otherwise).
/// </summary>
internal static class TestControlEndpoints
{
    public const string Prefix = "/__sandbox/";

    public static void Map(WebApplication app, SandboxContext context)
    {
        app.MapGet(Prefix + "requests", () => context.TestMode
            ? Results.Json(context.Log.Snapshot())
            : Results.Json(new { status = "fail", message = "The request record is served in test mode only (--test-mode)." },
                statusCode: StatusCodes.Status404NotFound));
        app.MapPost(Prefix + "reset", () =>
        {
            context.State.Reset();
            Sandbox.Data.NotificationStore.For(context.State).Reset();
            context.Log.Clear();
            return Results.Json(new { status = "success" });
        });
    }
}
