using System.Text.Json;
using Brelmont.Platform.Settings;

namespace Brelmont.App.Tests.Fakes;

/// <summary>The app's shipped settings file, read the way a test can trust: straight from the JSON.</summary>
public static class TestSettings
{
    public static AppSettings Shipped()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "appsettings.json");
        return JsonSerializer.Deserialize<AppSettings>(File.ReadAllText(path))
               ?? throw new InvalidOperationException("appsettings.json is empty");
    }
}
