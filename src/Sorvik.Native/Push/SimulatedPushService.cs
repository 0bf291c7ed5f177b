// Stand-in of the push service's Android classes and of the application's push helper class.
namespace Sorvik.Native;

/// <summary>
/// Registers the push-manager class, the local-message class, the helper class and a Java hash map. Scheduled
/// messages are kept in <see cref="Scheduled"/> (one entry per "addLocalNotification"); cancel and clear remove them.
/// <see cref="Tap"/> reports a tapped notification to the bridge object as the device would.
/// </summary>
public sealed class SimulatedPushService
{
    public const string PushManagerClass = "com.tencent.android.tpush.XGPushManager";
    public const string LocalMessageClass = "com.tencent.android.tpush.XGLocalMessage";
    public const string HelperClass = "com.dunmar.velquarine.receiver.PushMessageUtil";
    public const string HashMapClass = "java.util.HashMap";

    /// <summary>
    /// Finds the record behind a message object that script code passes back. Entries are added in
    /// NewMessage and stay after a cancel or clear, so the same message object can be scheduled
    /// again.
    /// </summary>
    private readonly Dictionary<NativeInstance, LocalMessage> m_Messages = new();
    /// <summary>
    /// Contents of each map object handed out by NewMap, looked up when a message's
    /// setCustomContent receives that object.
    /// </summary>
    private readonly Dictionary<NativeInstance, Dictionary<string, string>> m_Maps = new();

    private SimulatedPushService()
    {
    }

    public static SimulatedPushService? Current { get; private set; }

    public bool Registered { get; private set; }
    public int RegisterCount { get; private set; }
    public object? Context { get; private set; }
    public object? HelperContext { get; private set; }
    /// <summary>
    /// Read at each IsNotificationEnabled call, so a test can change the answer after Install.
    /// </summary>
    public bool NotificationsEnabled { get; set; } = true;
    public int SettingsOpened { get; private set; }
    public int ClearCount { get; private set; }
    /// <summary>
    /// Ids in call order, recorded even when no scheduled message had that id.
    /// </summary>
    public List<int> Cancelled { get; } = new();
    public List<LocalMessage> Scheduled { get; } = new();

    /// <summary>
    /// Builds a fresh service and registers its four classes. The handlers capture this instance
    /// rather than reading Current, so they keep writing to the service they were registered with
    /// even after another Install. Current changes only once all registrations have succeeded.
    /// </summary>
    public static SimulatedPushService Install()
    {
        var push = new SimulatedPushService();
        NativeRuntime.Register(new NativeClass(PushManagerClass)
            .Static("registerPush", a => { push.Context = a[0]; push.Registered = true; push.RegisterCount++; return null; })
            .Static("unregisterPush", a => { push.Registered = false; return null; })
            .Static("clearLocalNotifications", a => { push.ClearCount++; push.Scheduled.Clear(); return null; })
            .Static("addLocalNotification", a =>
            {
                // The second argument must be an object made by this service's NewMessage; a
                // message from another instance has no entry here and is rejected before anything
                // is scheduled.
                if (a.Length < 2 || a[1] is not NativeInstance msg || !push.m_Messages.TryGetValue(msg, out var record))
                    throw new ArgumentException("addLocalNotification needs a context and a local message");
                // Adds the record itself, not a copy: a setter called afterwards still changes the
                // scheduled entry, and adding one message twice gives two entries.
                push.Scheduled.Add(record);
                // The result is the list size after adding, boxed as a long: 1 for the first
                // message, 2 for the second. After a cancel the same number can come back.
                return (long)push.Scheduled.Count;
            })
            .Static("cancelNotifaction", a =>
            {
                int id = a.Length > 1 && a[1] is int i ? i : throw new ArgumentException("cancelNotifaction needs an int id");
                push.Cancelled.Add(id);
                // Removes every entry with this id. A message whose setNotificationId was never
                // called has a null id, which equals no int, so only a clear removes it.
                push.Scheduled.RemoveAll(m => m.NotificationId == id);
                return null;
            }));
        NativeRuntime.Register(new NativeClass(HelperClass)
            .Static("SetContext", a => { push.HelperContext = a[0]; return null; })
            .Static("IsNotificationEnabled", _ => push.NotificationsEnabled)
            .Static("GotoSetting", _ => { push.SettingsOpened++; return null; }));
        NativeRuntime.Register(new NativeClass(LocalMessageClass) { Constructor = _ => push.NewMessage() });
        NativeRuntime.Register(new NativeClass(HashMapClass) { Constructor = _ => push.NewMap() });
        Current = push;
        return push;
    }

    /// <summary>The player taps the notification: the bridge object receives "OnNotificationClicked" with the id.</summary>
    public void Tap(int notificationId) =>
        (SimulatedAndroid.Current ?? throw new InvalidOperationException("no Android layer installed"))
            .SendCallback("OnNotificationClicked", SimulatedAndroid.Number(notificationId));

    /// <summary>
    /// Creates the script-side object and its record together; each setter closes over the record,
    /// so addLocalNotification needs no copying of fields.
    /// </summary>
    private NativeInstance NewMessage()
    {
        var record = new LocalMessage();
        var msg = new NativeInstance(LocalMessageClass);
        void Setter<T>(string name, Action<T> set) => msg.Method(name, a =>
        {
            // The boxed type must match exactly and null is refused: setBuilderId given an int
            // throws, because a boxed int is not a long.
            if (a.Length != 1 || a[0] is not T value) throw new ArgumentException(name + " needs one " + typeof(T).Name);
            // Recorded before the value is stored, so a setCustomContent call that fails on an
            // unknown map still appears in the order.
            record.SetterOrder.Add(name);
            set(value);
            return null;
        });
        Setter<int>("setType", v => record.Type = v);
        Setter<string>("setTitle", v => record.Title = v);
        Setter<string>("setContent", v => record.Content = v);
        Setter<string>("setDate", v => record.Date = v);
        Setter<string>("setHour", v => record.Hour = v);
        Setter<string>("setMin", v => record.Min = v);
        Setter<long>("setBuilderId", v => record.BuilderId = v);
        Setter<int>("setAction_type", v => record.ActionType = v);
        Setter<int>("setStyle_id", v => record.StyleId = v);
        Setter<int>("setNotificationId", v => record.NotificationId = v);
        // The map is copied at this call; later puts into the Java map do not reach the message.
        Setter<NativeInstance>("setCustomContent", v =>
            record.CustomContent = m_Maps.TryGetValue(v, out var map) ? new Dictionary<string, string>(map) : throw new ArgumentException("not a map"));
        m_Messages[msg] = record;
        return msg;
    }

    private NativeInstance NewMap()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var obj = new NativeInstance(HashMapClass).Method("put", a =>
        {
            if (a.Length != 2 || a[0] is not string k || a[1] is not string v) throw new ArgumentException("put needs two texts");
            // Like Java's HashMap.put, the call returns the replaced value: null for the first put
            // of a key, then "1" when "1" is overwritten by "2".
            map.TryGetValue(k, out var old);
            map[k] = v;
            return old;
        });
        m_Maps[obj] = map;
        return obj;
    }
}
