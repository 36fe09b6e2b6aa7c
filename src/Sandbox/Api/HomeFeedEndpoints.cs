using Microsoft.AspNetCore.Builder;
using Sandbox.Hosting;

namespace Sandbox.Api;

internal static class HomeFeedEndpoints
{
    public static void Map(WebApplication app, SandboxContext context)
    {
    }
}
