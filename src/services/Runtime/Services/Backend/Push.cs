/*
 * Asks for the notification permission and, once it is granted, subscribes to the backend's
 * messaging. The manager holds the service and puts a permission handler on its own game object;
 * the handler's granted action starts the service, whose coroutine adds the message handlers. Give
 * the manager its service before the permission is granted, or the grant has nothing to start.
 */
using System.Collections;
using Vexlar.KesmoLib.Runtime.Common;
using Vexlar.KesmoLib.Runtime.Services.Internal;
using Zembrook.Engine;
using Zembrook.Platform;

namespace Vexlar.KesmoLib.Runtime.Services;

/// <summary>Holds the push service; registration follows a granted notification permission.</summary>
public sealed class PushNotificationManager : Behaviour
{
    private IPushNotificationService? _service;

    public void Initialize(IPushNotificationService service) => _service = service;

    public void RegisterForPushNotifications()
    {
        var handler = GameObject.AddComponent<PushNotificationPermissionHandler>();
        // Both actions are assigned before the request, because a permission already held invokes
        // the granted action inside that call. The field is read at the moment of the grant, and a
        // null service is ignored.
        handler.OnPermissionGrantedAction = () => _service?.Initialize();
        handler.OnPermissionDeniedAction = () => { };
        handler.RequestNotificationPermission();
    }
}

/// <summary>The notification permission flow.</summary>
public sealed class PushNotificationPermissionHandler : Behaviour
{
    private const string TAG = "PushNotificationPermissionHandler";
    public const string Permission = "android.permission.POST_NOTIFICATIONS";

    public Action? OnPermissionGrantedAction;
    public Action? OnPermissionDeniedAction;

    public void RequestNotificationPermission()
    {
        var permissions = Sdks.Notifications;
        // Permission granted earlier takes the same path as a fresh grant but without prompting
        // the user, so registration happens in each session that asks.
        if (permissions.HasUserAuthorizedPermission(Permission))
        {
            Log.Info("Android notification permission already granted.");
            OnPermissionGrantedAction?.Invoke();
            return;
        }
        permissions.RequestUserPermission(Permission, OnPermissionGranted, OnPermissionDenied);
    }

    public void OnPermissionGranted(string permission)
    {
        Utils.KesmoLibLog(TAG, permission + " granted");
        OnPermissionGrantedAction?.Invoke();
    }

    public void OnPermissionDenied(string permission)
    {
        Utils.KesmoLibLog(TAG, permission + " denied");
        OnPermissionDeniedAction?.Invoke();
    }
}

/// <summary>Registration with the backend's messaging. The token is neither logged, stored nor sent.</summary>
public sealed class FirebasePushNotificationService : Behaviour, IPushNotificationService
{
    private const string TAG = "FirebasePushNotificationService";

    public bool IsRegistered { get; private set; }

    public void Initialize()
    {
        Utils.KesmoLibLog(TAG, "Initialize");
        StartCoroutine(Register());
    }

    private IEnumerator Register()
    {
        // Puts registration off to the end of the frame, so IsRegistered is still false when
        // Initialize returns.
        yield return new WaitForEndOfFrame();
        var messaging = Sdks.Backend.Messaging;
        messaging.TokenReceived += OnTokenReceived;
        messaging.MessageReceived += OnMessageReceived;
        // Set after both subscriptions, so OnDestroy can use it to tell whether there are handlers
        // to remove.
        IsRegistered = true;
    }

    private void OnTokenReceived(string token) => Utils.KesmoLibLog(TAG, "Received a registration token");

    private void OnMessageReceived(string sender) => Utils.KesmoLibLog(TAG, "OnMessageReceived -> Received a new message from: " + sender);

    /// <summary>
    /// The messaging object outlives this component, and without the removal it would keep a
    /// reference to it and go on calling its handlers. If destruction comes before registration,
    /// there is nothing to undo.
    /// </summary>
    protected override void OnDestroy()
    {
        if (!IsRegistered) return;
        Sdks.Backend.Messaging.TokenReceived -= OnTokenReceived;
        Sdks.Backend.Messaging.MessageReceived -= OnMessageReceived;
    }
}
