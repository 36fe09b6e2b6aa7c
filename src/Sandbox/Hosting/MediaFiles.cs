/*
 * Finds the sample media folder and serves its files over GET and HEAD. Map adds the route only
 * when the folder exists; each request then goes through Resolve, which turns the URL path into a
 * file under the root or null, and null becomes a 404. The content type comes from the table built
 * once in ContentTypes, with a generic binary type for unknown extensions.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.AspNetCore.Http;

namespace Sandbox.Hosting;

/// <summary>Serves a folder of sample media under /media, with range requests and the content types players expect.</summary>
internal static class MediaFiles
{
    /// <summary>
    /// SandboxContext also compares request paths with this prefix, to keep media served while a
    /// fixed error status answers the app.
    /// </summary>
    public const string RequestPath = "/media";

    /// <summary>&lt;repo&gt;/artifacts/media when it exists, else null.</summary>
    public static string? DefaultFolder()
    {
        // Climbs from the program's folder towards the drive root. The first folder holding the
        // solution file decides: if it has no artifacts/media, the search ends with null instead
        // of going further up.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Brelmont.sln")))
            {
                var media = Path.Combine(dir.FullName, "artifacts", "media");
                return Directory.Exists(media) ? media : null;
            }
        }
        return null;
    }

    public static FileExtensionContentTypeProvider ContentTypes()
    {
        var provider = new FileExtensionContentTypeProvider();
        provider.Mappings[".m3u8"] = "application/vnd.apple.mpegurl";
        provider.Mappings[".ts"] = "video/mp2t";
        provider.Mappings[".mp4"] = "video/mp4";
        provider.Mappings[".pdf"] = "application/pdf";
        provider.Mappings[".csv"] = "text/csv; charset=utf-8";
        provider.Mappings[".html"] = "text/html; charset=utf-8";
        provider.Mappings[".js"] = "text/javascript; charset=utf-8";
        provider.Mappings[".png"] = "image/png";
        provider.Mappings[".vtt"] = "text/vtt; charset=utf-8";
        provider.Mappings[".xml"] = "application/xml";
        provider.Mappings[".xsd"] = "application/xml";
        return provider;
    }

    public static void Map(WebApplication app, string? folder, RequestLogAndConsole log)
    {
        if (folder is null || !Directory.Exists(folder))
        {
            log.Write(folder is null ? "no media folder; /media answers 404" : $"the media folder {folder} does not exist; /media answers 404");
            return;
        }
        // The root must be absolute: Resolve compares full paths by prefix, and Results.File takes
        // a rooted path as a file on disk but a relative one as a path in the web root.
        var root = Path.GetFullPath(folder);
        var types = ContentTypes();
        app.MapMethods(RequestPath + "/{**path}", [HttpMethods.Get, HttpMethods.Head], (string path) =>
        {
            var file = Resolve(root, path);
            if (file is null)
                return Results.NotFound();
            var type = types.TryGetContentType(file, out var t) ? t : "application/octet-stream";
            return Results.File(file, type, lastModified: File.GetLastWriteTimeUtc(file), enableRangeProcessing: true);
        });
    }

    /// <summary>The file under the root that the request names, or null; names that climb out of the root give null.</summary>
    public static string? Resolve(string root, string requestPath)
    {
        // GetFullPath folds every ".." before the prefix test. The separator added to the root
        // matters: with root /srv/media, "../media-old/a.mp4" becomes /srv/media-old/a.mp4, which
        // starts with /srv/media but not with /srv/media/, so the answer is null.
        var full = Path.GetFullPath(Path.Combine(root, requestPath.Replace('\\', '/')));
        var inside = full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        return inside && File.Exists(full) ? full : null;
    }
}
