using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sandbox.Data;

/// <summary>
/// Notifications and alerts of the sandbox: the seeded items every user sees, items pushed to one user,
/// each user's read marks, device registrations and the push inbox of every registered push id.
/// </summary>
public sealed class NotificationStore
{
    public const string SeedFile = "notifications.json";
    public const string BasePlaceholder = "{base}";

    private static readonly ConditionalWeakTable<SandboxState, NotificationStore> Stores = new();

    private readonly object _gate = new();
    private readonly string _seedFolder;
    private readonly int? _generated;
    private List<JsonObject> _seeded = new();
    private readonly Dictionary<string, List<JsonObject>> _pushed = new(StringComparer.Ordinal);
    private readonly Dictionary<(string User, string Id), string> _read = new();
    private readonly HashSet<(string User, string Id)> _attachmentsOpened = new();
    private readonly Dictionary<string, string> _pushIdUser = new(StringComparer.Ordinal);
    private readonly HashSet<string> _anonymousPushIds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<JsonObject>> _inboxes = new(StringComparer.Ordinal);
    private int _nextDeviceId = 1;
    // Further pages asked by users seeded to fail every other one; a reset starts again with a failing page.
    private int _furtherPagesAsked;

    private NotificationStore(string seedFolder, int? generated)
    {
        _seedFolder = seedFolder;
        _generated = generated;
        Reset();
    }

    /// <summary>The store that goes with a sandbox's state.</summary>
    public static NotificationStore For(SandboxState state) => Stores.GetValue(state, s => new NotificationStore(s.SeedFolder, s.Scale?.Notifications));

    public void Reset()
    {
        var path = Path.Combine(_seedFolder, SeedFile);
        var seeded = new List<JsonObject>();
        if (File.Exists(path) && JsonNode.Parse(File.ReadAllText(path)) is JsonArray items)
            seeded.AddRange(items.OfType<JsonObject>());
        if (_generated is { } count)
        {
            seeded.RemoveAll(IsQhse);
            seeded.InsertRange(0, NotificationSeedGenerator.Generate(count));
        }
        lock (_gate)
        {
            _seeded = seeded;
            _pushed.Clear();
            _read.Clear();
            _attachmentsOpened.Clear();
            _pushIdUser.Clear();
            _anonymousPushIds.Clear();
            _inboxes.Clear();
            _furtherPagesAsked = 0;
        }
    }

    /// <summary>Counts a further page asked by a user seeded to fail every other one: true for the first, third, fifth...</summary>
    public bool FailsThisFurtherPage()
    {
        lock (_gate) return ++_furtherPagesAsked % 2 == 1;
    }

    public static bool IsQhse(JsonObject item) => Text(item, "notificationType") == "7";

    /// <summary>The user's items of one list ("Notification" or "Alert"), newest first, with the user's read codes.</summary>
    public List<JsonObject> ListFor(string userId, string filter, string baseUrl)
    {
        var qhse = filter == "Notification";
        lock (_gate)
        {
            return AllFor(userId)
                .Where(i => IsQhse(i) == qhse)
                .Select(i => Shown(i, userId, baseUrl))
                .ToList();
        }
    }

    public (int Notifications, int Alerts) UnreadCounts(string userId)
    {
        lock (_gate)
        {
            var unread = AllFor(userId).Where(i => ReadCode(userId, i) == "0").ToList();
            return (unread.Count(IsQhse), unread.Count(i => !IsQhse(i)));
        }
    }

    /// <returns>False when the user has no item of that id.</returns>
    public bool MarkRead(string userId, string id, string code = "1")
    {
        lock (_gate)
        {
            if (!AllFor(userId).Any(i => Text(i, "NotificationId") == id)) return false;
            _read[(userId, id)] = code;
            return true;
        }
    }

    public bool MarkAttachmentOpened(string userId, string id)
    {
        lock (_gate)
        {
            if (!AllFor(userId).Any(i => Text(i, "NotificationId") == id)) return false;
            _attachmentsOpened.Add((userId, id));
            return true;
        }
    }

    public bool AttachmentOpened(string userId, string id)
    {
        lock (_gate) return _attachmentsOpened.Contains((userId, id));
    }

    public string ReadCodeOf(string userId, string id)
    {
        lock (_gate)
        {
            var item = AllFor(userId).FirstOrDefault(i => Text(i, "NotificationId") == id);
            return item == null ? "" : ReadCode(userId, item);
        }
    }

    public void RegisterAnonymous(string pushId)
    {
        lock (_gate) _anonymousPushIds.Add(pushId);
    }

    public bool IsRegistered(string pushId)
    {
        lock (_gate) return _anonymousPushIds.Contains(pushId) || _pushIdUser.ContainsKey(pushId);
    }

    /// <returns>The server's id of the device record.</returns>
    public string RegisterForUser(string pushId, string userId)
    {
        lock (_gate)
        {
            if (pushId != "") _pushIdUser[pushId] = userId;
            return (_nextDeviceId++).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Adds the item to the user's list (unless its id is listed already) and puts a push message carrying it
    /// into the inbox of every push id registered for the user.
    /// </summary>
    /// <returns>How many inboxes got the message.</returns>
    public int Push(string userId, JsonObject item, bool opened, string baseUrl)
    {
        lock (_gate)
        {
            var id = Text(item, "NotificationId");
            if (!AllFor(userId).Any(i => Text(i, "NotificationId") == id))
            {
                if (!_pushed.TryGetValue(userId, out var list)) _pushed[userId] = list = new();
                list.Add((JsonObject)item.DeepClone());
            }
            var payload = new JsonObject { ["Notification"] = Shown(item, userId, baseUrl) };
            var delivered = 0;
            foreach (var (pushId, owner) in _pushIdUser)
            {
                if (owner != userId) continue;
                Enqueue(pushId, payload, opened);
                delivered++;
            }
            return delivered;
        }
    }

    /// <summary>Puts a message with this data into one push id's inbox, registered or not.</summary>
    public void Enqueue(string pushId, JsonObject payload, bool opened)
    {
        lock (_gate)
        {
            if (!_inboxes.TryGetValue(pushId, out var inbox)) _inboxes[pushId] = inbox = new();
            inbox.Add(new JsonObject
            {
                ["data"] = new JsonObject { ["NotificationData"] = payload.ToJsonString() },
                ["opened"] = opened,
            });
        }
    }

    /// <summary>Hands over and forgets the messages waiting for a push id.</summary>
    public JsonArray TakeInbox(string pushId)
    {
        lock (_gate)
        {
            var messages = new JsonArray();
            if (!_inboxes.Remove(pushId, out var inbox)) return messages;
            foreach (var m in inbox) messages.Add(m);
            return messages;
        }
    }

    private IEnumerable<JsonObject> AllFor(string userId)
    {
        IEnumerable<JsonObject> pushed = _pushed.TryGetValue(userId, out var list) ? list : [];
        // Pushed items are the newest.
        return pushed.Reverse().Concat(_seeded);
    }

    private string ReadCode(string userId, JsonObject item)
    {
        var id = Text(item, "NotificationId");
        return _read.TryGetValue((userId, id), out var code) ? code : Text(item, "notificationRead") is { Length: > 0 } seeded ? seeded : "0";
    }

    private JsonObject Shown(JsonObject item, string userId, string baseUrl)
    {
        var copy = new JsonObject();
        foreach (var (key, value) in item)
        {
            if (value is JsonValue v && v.TryGetValue<string>(out var s)) copy[key] = s.Replace(BasePlaceholder, baseUrl);
            else copy[key] = value?.DeepClone();
        }
        copy["notificationRead"] = ReadCode(userId, item);
        return copy;
    }

    private static string Text(JsonObject item, string key) =>
        item[key] switch
        {
            null => "",
            JsonValue v when v.TryGetValue<string>(out var s) => s,
            var node => node.ToJsonString(),
        };
}
