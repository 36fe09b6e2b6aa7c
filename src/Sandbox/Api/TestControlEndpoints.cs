using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Sandbox.Hosting;

namespace Sandbox.Api;

/// <summary>Endpoints for checks from outside: the request record and a reset to the seed.</summary>
internal static class TestControlEndpoints
{
    public const string Prefix = "/__sandbox/";

    public static void Map(WebApplication app, SandboxContext context)
    {
        app.MapGet(Prefix + "requests", () => Results.Json(context.Log.Snapshot()));
        app.MapPost(Prefix + "reset", () =>
        {
            context.State.Reset();
            Sandbox.Data.NotificationStore.For(context.State).Reset();
            context.Log.Clear();
            return Results.Json(new { status = "success" });
        });
    }
}
