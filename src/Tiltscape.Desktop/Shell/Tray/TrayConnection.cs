/*
 * Puts the tray icon and its menu on the session bus and keeps the tray informed about them. Start
 * runs RunAsync on a pool thread, which connects, exports both objects, takes the service name,
 * listens for a new watcher and then registers with one that is already there. Later, Changed
 * announces a new menu and tooltip, and Run carries out clicks through TrayActions. These paths
 * run on different threads and share bus, revision and a few flags, so they use volatile fields
 * and Interlocked. After Dispose sets disposed, the senders return early and no more lines are
 * written to error.
 */
using Tmds.DBus.Protocol;

namespace Tiltscape.Desktop.Shell.Tray;

/// <summary>
/// The tray's side of the session bus: exports the icon and its menu under
/// "org.kde.StatusNotifierItem-PID-1", registers with the StatusNotifierWatcher (now, or when one
/// appears later), and tells the tray when the menu changed. Where no tray can show the icon it
/// says so once; without a session bus it says nothing.
/// </summary>
internal sealed class TrayConnection : IDisposable
{
    public const string WatcherName = "org.kde.StatusNotifierWatcher";
    public const string WatcherPath = "/StatusNotifierWatcher";
    private const string BusName = "org.freedesktop.DBus";
    private const string BusPath = "/org/freedesktop/DBus";

    private readonly Func<TrayState> state;
    private readonly TrayActions actions;
    private readonly TextWriter error;
    private readonly StatusNotifierObject item;
    private readonly DbusMenuObject menu;
    /// <summary>
    /// The process id keeps two running copies from asking for the same name: process 4321 takes
    /// "org.kde.StatusNotifierItem-4321-1".
    /// </summary>
    private readonly string serviceName = $"org.kde.StatusNotifierItem-{Environment.ProcessId}-1";
    /// <summary>
    /// Null until RunAsync has made the connection, and for good where there is no bus address; the
    /// senders test for that.
    /// </summary>
    private DBusConnection? bus;
    /// <summary>
    /// The menu's layout number. It starts at 1, so the first change is announced as 2, and the
    /// menu object reads it through the callback given in the constructor.
    /// </summary>
    private uint revision = 1;
    /// <summary>
    /// 0 until the first line is written, then 1. All messages share it, so one about a missing
    /// watcher also silences a later one about a refusal.
    /// </summary>
    private int said;
    /// <summary>
    /// 1 while a registration is under way; see RegisterAsync.
    /// </summary>
    private int registering;
    private volatile bool registered;
    private volatile bool disposed;

    public TrayConnection(Func<TrayState> state, Action<TrayChoice> choose, TrayActions actions, TextWriter error)
    {
        this.state = state;
        this.actions = actions;
        this.error = error;
        item = new StatusNotifierObject(state, choose);
        menu = new DbusMenuObject(Menu, state, () => Volatile.Read(ref revision), choose);
    }

    /// <summary>
    /// True once a watcher has accepted the item. It goes back to false when a watcher newly takes
    /// the name, not when one leaves the bus.
    /// </summary>
    public bool Registered => registered;

    public string ServiceName => serviceName;

    /// <summary>Connects on the tray's own thread; null or empty <paramref name="address"/> takes the session bus's.</summary>
    public void Start(string? address)
    {
        address = string.IsNullOrEmpty(address) ? DBusAddress.Session : address;
        if (string.IsNullOrEmpty(address))
        {
            // Without an address no task is started and bus stays null, so later calls to Changed
            // send nothing.
            return;
        }
        _ = Task.Run(() => RunAsync(address));
    }

    /// <summary>Called on the main thread when the state changed: the tray hears of it on the bus's thread.</summary>
    public void Changed() => ThreadPool.UnsafeQueueUserWorkItem(static c => c.SendChanged(), this, preferLocal: false);

    /// <summary>Carries out a click that needs no frame loop, off the bus's thread (files, child processes).</summary>
    public void Run(TrayChoice choice) => _ = Task.Run(() =>
    {
        // A ChooseScene without a scene, and any action not listed, does nothing here.
        switch (choice.Action)
        {
            case TrayAction.ChooseScene when choice.Scene is not null:
                actions.ChooseScene(state(), choice.Output, choice.Scene);
                break;
            case TrayAction.NextScene:
                actions.NextScene(state());
                break;
            case TrayAction.Settings:
                actions.OpenSettings();
                break;
            case TrayAction.StartAtLogin:
                // The new setting is the opposite of what the entry says at this moment, not of
                // what the menu last showed. The signal follows the change and reads the entry
                // again, so if the change was refused the tray is told the state that really
                // holds.
                actions.SetStartAtLogin(!actions.StartsAtLogin());
                SendStartAtLogin();
                break;
        }
    });

    public void Dispose()
    {
        // Set before bus is disposed, so that the exceptions this causes in RunAsync and
        // RegisterAsync are met with disposed true and pass without a message.
        disposed = true;
        bus?.Dispose();
    }

    /// <summary>
    /// Built afresh for each caller, from the current state and a new look at the autostart entry;
    /// nothing is cached here.
    /// </summary>
    private MenuEntry Menu() => TrayMenu.Build(state(), actions.StartsAtLogin(), actions.CanOpenSettings, static name => name);

    private async Task RunAsync(string address)
    {
        try
        {
            var connection = new DBusConnection(address);
            // Stored before disposed is tested, the reverse of the order in Dispose: a Dispose
            // that came earlier is noticed here, and one that comes later finds the connection in
            // bus.
            bus = connection;
            if (disposed)
            {
                connection.Dispose();
                return;
            }
            await connection.ConnectAsync().ConfigureAwait(false);
            // The objects and the name come before the registration, because the tray may read the
            // icon's properties as soon as it hears of the service.
            connection.AddMethodHandlers([item, menu]);
            await connection.RequestNameAsync(serviceName, RequestNameOptions.None).ConfigureAwait(false);
            var rule = new MatchRule
            {
                Type = MessageType.Signal,
                Sender = BusName,
                Path = BusPath,
                Interface = BusName,
                Member = "NameOwnerChanged",
                Arg0 = WatcherName,
            };
            // Listening starts before the check for an owner below, so a watcher that appears
            // between the two is not missed. If both notice the same one, the guard in
            // RegisterAsync drops an overlapping call. An empty new owner means that the watcher
            // left, and needs no action.
            await connection.AddMatchAsync(rule, static (m, _) => NewOwner(m), notification =>
            {
                if (notification.HasValue && notification.Value.Length > 0)
                {
                    // A tray (re)started: its watcher knows nothing of the icon yet.
                    registered = false;
                    _ = RegisterAsync(connection);
                }
            }, emitOnCapturedContext: false, ObserverFlags.None, null).ConfigureAwait(false);
            if (await HasOwnerAsync(connection, WatcherName).ConfigureAwait(false))
            {
                await RegisterAsync(connection).ConfigureAwait(false);
            }
            else
            {
                SayOnce("no tray on this desktop shows the icon (no StatusNotifierWatcher on the session bus); it appears if one starts");
            }
        }
        catch (Exception e) when (!disposed && e is DBusExceptionBase or IOException or ObjectDisposedException or InvalidOperationException)
        {
            SayOnce($"the tray icon cannot be shown: the session bus cannot be used ({e.Message.ReplaceLineEndings(" ")})");
        }
        catch (Exception) when (disposed)
        {
            // Ended while starting: nothing to say.
        }
    }

    /// <summary>
    /// Tells the watcher about the service and then asks whether any tray is there to show it.
    /// Called from RunAsync and from the owner notification, possibly at the same time; a call made
    /// while another is running returns at once and is not queued.
    /// </summary>
    private async Task RegisterAsync(DBusConnection connection)
    {
        if (Interlocked.Exchange(ref registering, 1) == 1)
        {
            return;
        }
        try
        {
            await connection.CallMethodAsync(RegisterCall(connection)).ConfigureAwait(false);
            // Set before the question about hosts, so that if the question fails the catch below
            // does not report a refusal.
            registered = true;
            bool hosts = await connection.CallMethodAsync(HostsCall(connection), static (m, _) => m.GetBodyReader().ReadVariantValue().GetBool()).ConfigureAwait(false);
            if (!hosts)
            {
                SayOnce("no tray on this desktop shows the icon (the StatusNotifierWatcher has no tray registered); it appears if one starts");
            }
        }
        catch (Exception e) when (!disposed && e is DBusExceptionBase or ObjectDisposedException or InvalidOperationException or InvalidCastException)
        {
            if (!registered)
            {
                SayOnce($"the tray icon cannot be shown: the tray's watcher refused it ({e.Message.ReplaceLineEndings(" ")})");
            }
        }
        catch (Exception) when (disposed)
        {
        }
        finally
        {
            Volatile.Write(ref registering, 0);
        }
    }

    /// <summary>
    /// The watcher's name serves as both destination and interface. The argument is the service
    /// name, which is why RunAsync requests that name first.
    /// </summary>
    private MessageBuffer RegisterCall(DBusConnection connection)
    {
        using MessageWriter writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(WatcherName, WatcherPath, WatcherName, "RegisterStatusNotifierItem", "s", MessageFlags.None);
        writer.WriteString(serviceName);
        return writer.CreateMessage();
    }

    /// <summary>
    /// A standard Properties.Get, whose answer is a variant; hence the caller unwraps it with
    /// ReadVariantValue before taking the bool.
    /// </summary>
    private static MessageBuffer HostsCall(DBusConnection connection)
    {
        using MessageWriter writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(WatcherName, WatcherPath, "org.freedesktop.DBus.Properties", "Get", "ss", MessageFlags.None);
        writer.WriteString(WatcherName);
        writer.WriteString("IsStatusNotifierHostRegistered");
        return writer.CreateMessage();
    }

    /// <summary>
    /// Puts the question to the bus itself, so a missing watcher gives false instead of a failed
    /// call.
    /// </summary>
    private static Task<bool> HasOwnerAsync(DBusConnection connection, string name)
    {
        using MessageWriter writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(BusName, BusPath, BusName, "NameHasOwner", "s", MessageFlags.None);
        writer.WriteString(name);
        return connection.CallMethodAsync(writer.CreateMessage(), static (m, _) => m.GetBodyReader().ReadBool());
    }

    /// <summary>
    /// The signal carries the name, its old owner and its new owner. The first two are read just to
    /// move the reader on to the third.
    /// </summary>
    private static string NewOwner(Message message)
    {
        Reader reader = message.GetBodyReader();
        reader.ReadString();
        reader.ReadString();
        return reader.ReadString();
    }

    private void SendChanged()
    {
        if (bus is not { } connection || disposed)
        {
            return;
        }
        // Interlocked because two queued changes may run on pool threads at once, and each needs a
        // number of its own.
        uint now = Interlocked.Increment(ref revision);
        MessageWriter writer = connection.GetMessageWriter();
        try
        {
            writer.WriteSignalHeader(null, DbusMenuObject.ObjectPath, DbusMenuObject.Interface, "LayoutUpdated", "ui");
            writer.WriteUInt32(now);
            // Parent 0 is the root of the menu, so the tray is told to fetch the whole layout
            // again. After the first change the signal carries (2, 0).
            writer.WriteInt32(0);
            connection.TrySendMessage(writer.CreateMessage());
        }
        finally
        {
            writer.Dispose();
        }
        writer = connection.GetMessageWriter();
        try
        {
            // Goes out with every change because the tooltip names the scene on show; the signal
            // has no body, and the tray reads the property again.
            writer.WriteSignalHeader(null, StatusNotifierObject.ObjectPath, StatusNotifierObject.Interface, "NewToolTip", null);
            connection.TrySendMessage(writer.CreateMessage());
        }
        finally
        {
            writer.Dispose();
        }
    }

    /// <summary>The check item's new state, told as a property change of that item alone.</summary>
    private void SendStartAtLogin()
    {
        if (bus is not { } connection || disposed)
        {
            return;
        }
        // The menu is rebuilt so that the entry carries the state just written. The revision is
        // left alone, since the layout stays the same.
        MenuEntry? entry = TrayMenu.Find(Menu(), TrayMenu.StartAtLoginId);
        if (entry is null)
        {
            return;
        }
        MessageWriter writer = connection.GetMessageWriter();
        try
        {
            writer.WriteSignalHeader(null, DbusMenuObject.ObjectPath, DbusMenuObject.Interface, "ItemsPropertiesUpdated", "a(ia{sv})a(ias)");
            ArrayStart updated = writer.WriteArrayStart(DBusType.Struct);
            writer.WriteStructureStart();
            writer.WriteInt32(entry.Id);
            DbusMenuObject.WriteItemProperties(ref writer, entry, ["toggle-state"]);
            writer.WriteArrayEnd(updated);
            ArrayStart removed = writer.WriteArrayStart(DBusType.Struct);
            // The second array would list properties taken away. There are none, but the signature
            // still demands the array.
            writer.WriteArrayEnd(removed);
            connection.TrySendMessage(writer.CreateMessage());
        }
        finally
        {
            writer.Dispose();
        }
    }

    private void SayOnce(string line)
    {
        // The exchange lets a single caller through even when two threads arrive together.
        if (!disposed && Interlocked.Exchange(ref said, 1) == 0)
        {
            error.WriteLine($"tiltscape: {line}");
        }
    }
}
