/*
 * Serves PNG pictures: one for each known course, drawn on first request and then kept in memory,
 * and one fixed sender picture drawn at mapping time. UrlFor builds the address that the course
 * route answers, so both depend on PathPrefix.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Sandbox.Hosting;
using Sandbox.Images;

namespace Sandbox.Api;

/// <summary>Course pictures made on the fly, coloured by the course's category.</summary>
internal static class ThumbnailEndpoint
{
    public const string PathPrefix = "/thumbnails/";

    public static string UrlFor(string baseUrl, string courseId) => $"{baseUrl}{PathPrefix}{courseId}.png";

    /// <summary>The sender's picture on the welcome briefing.</summary>
    public const string WelcomeSenderPath = "/pictures/welcome-sender.png";

    public static void Map(WebApplication app, SandboxContext context)
    {
        var welcome = CourseThumbnail.Render("welcome", "#0B5394");
        app.MapGet(WelcomeSenderPath, () => Results.Bytes(welcome, "image/png"));
        var cache = new ConcurrentDictionary<string, byte[]>();
        app.MapGet(PathPrefix + "{file}", (string file) =>
        {
            if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                return Results.NotFound();
            // Drops the four characters of ".png", so "2001.png" gives "2001"; the check above
            // guarantees they are there.
            var id = file[..^4];
            var course = context.State.FindCourse(id);
            if (course is null)
                return Results.NotFound();
            var colour = context.State.FindCategory(course.CategoryId)?.Colour ?? "#336699";
            // The colour is part of the key, so a category whose colour changes gets a new picture
            // instead of the cached one.
            var png = cache.GetOrAdd(id + colour, _ => CourseThumbnail.Render(id, colour));
            return Results.Bytes(png, "image/png");
        });
    }
}
