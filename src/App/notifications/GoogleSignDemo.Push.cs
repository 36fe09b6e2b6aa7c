using Brelmont.Engine.Runtime;
using Brelmont.Platform.Push;

namespace Brelmont.Scripts;

/// <summary>
/// The push service's start-up check and its two event subscriptions. The check completes on a
/// background thread; everything after it, and the handlers' work, runs on the frame loop.
/// </summary>
public sealed partial class GoogleSignDemo
{
    [NonSerialized] public FirebaseController? _FC;

    /// <summary>Set when the check found the service available (the Google path's sign-in service).</summary>
    [NonSerialized] public IPushClient? auth;

    [NonSerialized] private IMainThreadDispatcher? _mainThread;
    [NonSerialized] private bool _checkStarted;

    /// <summary>Starts the push service's check once per run and returns at once.</summary>
    public void CheckFirebaseDependencies()
    {
        try
        {
            if (_checkStarted) return;
            _FC ??= FirebaseController.Instance;
            if (Services.Push is not { } push) return;
            _mainThread = EngineCore.Current?.Dispatcher;
            _checkStarted = true;
            push.CheckDependenciesAsync().ContinueWith(task => OnCheckCompleted(push, task), TaskScheduler.Default);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    // Background thread: subscribe, then hand the rest to the frame loop.
    private void OnCheckCompleted(IPushClient push, Task<PushAvailability> task)
    {
        string? failure = null;
        if (task.IsFaulted || task.IsCanceled)
            failure = task.Exception?.GetBaseException().Message ?? "The push service check was cancelled.";
        else if (task.Result != PushAvailability.Available)
            failure = task.Result.ToString();
        else
        {
            auth = push;
            push.TokenReceived += OnTokenReceived;
            push.MessageReceived += OnMessageReceived;
        }
        OnMainThread(() => AfterCheck(failure));
    }

    private void AfterCheck(string? failure)
    {
        try
        {
            if (failure != null) UserManagementController.Instance?.HandleForFailedGoogleLogin(failure);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
        var fc = _FC ?? FirebaseController.Instance;
        if (fc == null) return;
        fc.isAndroid = true;
        fc.StartCoroutine(fc.LoadDataFromFCM());
    }

    public void OnTokenReceived(object? sender, string token) => OnMainThread(() =>
    {
        try
        {
            FirebaseController.firebaseTokenID = token ?? "";
            if (FirebaseController.firebaseTokenID != "")
                Services.Preferences.SetString(DeviceRegistration.PushTokenKey, FirebaseController.firebaseTokenID);
            (_FC ?? FirebaseController.Instance)?.CreateNotificationData(FirebaseController.firebaseTokenID);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    });

    public void OnMessageReceived(object? sender, PushMessage e) => OnMainThread(() =>
    {
        try
        {
            var payload = "";
            foreach (var (key, value) in e.Data)
                if (key == FirebaseController.PayloadKey) payload = value;
            var fc = _FC ?? FirebaseController.Instance;
            fc?.SetBadgeIconInRunningApp(payload);
            if (e.NotificationOpened) FirebaseController.KeepOpenedPayload(payload);
        }
        catch (Exception ex)
        {
            Services.LogError(ex);
        }
    });

    // Work from the push service's threads keeps its order on the frame loop.
    private void OnMainThread(Action work)
    {
        var dispatcher = _mainThread ?? EngineCore.Current?.Dispatcher;
        if (dispatcher != null) dispatcher.Post(work);
        else work();
    }
}
