/*
 * Plays the desktop's side of the tray protocol over one D-Bus connection. StartAsync connects,
 * answers as the watcher under its well-known name and counts menu change signals; registrations
 * are queued by HandleMethodAsync as they come in. A test takes the service name from that queue,
 * reads the item's properties to find its menu path, then reads the menu as a tree of ReadItem and
 * sends clicks by item id.
 */
using System.Collections.Concurrent;
using Tmds.DBus.Protocol;

namespace Tiltscape.Desktop.Tests.Tray;

/// <summary>A menu item as read back from the bus.</summary>
internal sealed record ReadItem(int Id, Dictionary<string, VariantValue> Properties, List<ReadItem> Children)
{
    /// <summary>
    /// An item without a label, such as a separator, reads as an empty string instead of failing.
    /// </summary>
    public string Label => Properties.TryGetValue("label", out VariantValue v) ? v.GetString() : string.Empty;

    /// <summary>
    /// The toggle state is 1 when checked; any other number, or no such property, counts as off.
    /// </summary>
    public bool On => Properties.TryGetValue("toggle-state", out VariantValue v) && v.GetInt32() == 1;

    /// <summary>
    /// Depth first, with each item ahead of its descendants and this item included.
    /// </summary>
    public IEnumerable<ReadItem> All() => Children.SelectMany(c => c.All()).Prepend(this);

    /// <summary>
    /// Throws when no item, or more than one, in the whole tree bears the label.
    /// </summary>
    public ReadItem Named(string label) => All().Single(i => i.Label == label);
}

/// <summary>
/// The test's own StatusNotifierWatcher on the test's bus, as a desktop's tray runs one: it takes
/// registrations, says whether a tray is there, and reads and clicks the items' menus as the tray would.
/// </summary>
internal sealed class TestWatcher : IPathMethodHandler, IDisposable
{
    private const string Name = "org.kde.StatusNotifierWatcher";

    private readonly DBusConnection connection;
    /// <summary>
    /// Raised from the connection's callback and read by the test's thread, hence the interlocked
    /// and volatile access.
    /// </summary>
    private int layoutUpdates;

    private TestWatcher(DBusConnection connection)
    {
        this.connection = connection;
    }

    public string Path => "/StatusNotifierWatcher";

    public bool HandlesChildPaths => false;

    /// <summary>Each registration: the service name given and the connection that gave it.</summary>
    public ConcurrentQueue<(string Service, string Sender)> Registered { get; } = new();

    public int LayoutUpdates => Volatile.Read(ref layoutUpdates);

    public static async Task<TestWatcher> StartAsync(string address)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var watcher = new TestWatcher(connection);
        // The handler goes in before the name is requested: a program that waits for the name may
        // register the moment it appears, and must find someone to answer.
        connection.AddMethodHandler(watcher);
        await connection.RequestNameAsync(Name, RequestNameOptions.None);
        // The rule names no sender, so a layout signal from any program on this bus is counted.
        var rule = new MatchRule { Type = MessageType.Signal, Interface = "com.canonical.dbusmenu", Member = "LayoutUpdated" };
        await connection.AddMatchAsync(rule, static (_, _) => true, n =>
        {
            if (n.HasValue)
            {
                Interlocked.Increment(ref watcher.layoutUpdates);
            }
        }, emitOnCapturedContext: false, ObserverFlags.None, null);
        return watcher;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        Message request = context.Request;
        Reader reader = request.GetBodyReader();
        switch (request.MemberAsString)
        {
            case "RegisterStatusNotifierItem":
                Registered.Enqueue((reader.ReadString(), request.SenderAsString ?? string.Empty));
                // A null signature makes an empty reply. It must still be sent, or the registering
                // program would be left waiting for its call to return.
                using (MessageWriter w = context.CreateReplyWriter(null))
                {
                    context.Reply(w.CreateMessage());
                }
                break;
            case "Get" when request.InterfaceAsString == "org.freedesktop.DBus.Properties":
                // The first argument is the interface name. It is read only to move the reader on
                // to the property name.
                reader.ReadString();
                string property = reader.ReadString();
                using (MessageWriter w = context.CreateReplyWriter("v"))
                {
                    if (property == "IsStatusNotifierHostRegistered")
                    {
                        // Tells the program that a tray is present to show its icon.
                        w.WriteVariantBool(true);
                    }
                    else
                    {
                        // Other properties are answered with the integer 0, whatever their name,
                        // so the caller gets a value instead of an error.
                        w.WriteVariantInt32(0);
                    }
                    context.Reply(w.CreateMessage());
                }
                break;
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return ValueTask.CompletedTask;
    }

    /// <summary>Every property of the item's org.kde.StatusNotifierItem.</summary>
    public Task<Dictionary<string, VariantValue>> ItemPropertiesAsync(string service)
    {
        MessageBuffer call;
        using (MessageWriter w = connection.GetMessageWriter())
        {
            w.WriteMethodCallHeader(service, "/StatusNotifierItem", "org.freedesktop.DBus.Properties", "GetAll", "s", MessageFlags.None);
            w.WriteString("org.kde.StatusNotifierItem");
            call = w.CreateMessage();
        }
        return connection.CallMethodAsync(call, static (m, _) => m.GetBodyReader().ReadDictionaryOfStringToVariantValue());
    }

    /// <summary>The whole menu, as GetLayout(0, -1, []) gives it.</summary>
    public Task<ReadItem> LayoutAsync(string service, string menu)
    {
        MessageBuffer call;
        using (MessageWriter w = connection.GetMessageWriter())
        {
            w.WriteMethodCallHeader(service, menu, "com.canonical.dbusmenu", "GetLayout", "iias", MessageFlags.None);
            // Parent 0 is the root, depth -1 takes in all levels, and the empty list of names asks
            // for all properties.
            w.WriteInt32(0);
            w.WriteInt32(-1);
            w.WriteArray(Array.Empty<string>());
            call = w.CreateMessage();
        }
        return connection.CallMethodAsync(call, static (m, _) =>
        {
            Reader r = m.GetBodyReader();
            // The reply opens with the layout's revision number, which must be read past to reach
            // the root item.
            r.ReadUInt32();
            return Item(ref r);
        });
    }

    /// <summary>A click on item <paramref name="id"/>.</summary>
    public Task ClickAsync(string service, string menu, int id)
    {
        MessageBuffer call;
        using (MessageWriter w = connection.GetMessageWriter())
        {
            w.WriteMethodCallHeader(service, menu, "com.canonical.dbusmenu", "Event", "isvu", MessageFlags.None);
            w.WriteInt32(id);
            w.WriteString("clicked");
            // The event's data and timestamp are required by the signature "isvu"; zeros fill
            // them.
            w.WriteVariantInt32(0);
            w.WriteUInt32(0);
            call = w.CreateMessage();
        }
        // Completes when the program has replied, which need not be when the click has taken
        // effect, so the tests poll for the result.
        return connection.CallMethodAsync(call);
    }

    /// <summary>An Event call without its arguments, as a broken tray might send.</summary>
    public Task MalformedClickAsync(string service, string menu)
    {
        MessageBuffer call;
        using (MessageWriter w = connection.GetMessageWriter())
        {
            // The signature matches the single integer in the body, so the message itself is valid
            // D-Bus and the fault is left for the menu's own argument reading to meet.
            w.WriteMethodCallHeader(service, menu, "com.canonical.dbusmenu", "Event", "i", MessageFlags.None);
            w.WriteInt32(1);
            call = w.CreateMessage();
        }
        return connection.CallMethodAsync(call);
    }

    public void Dispose() => connection.Dispose();

    /// <summary>
    /// Reads one (ia{sv}av) structure and, by recursion, those below it. The reader goes by
    /// reference because it is a struct holding the position; a copy would leave the caller where
    /// it was.
    /// </summary>
    private static ReadItem Item(ref Reader r)
    {
        r.AlignStruct();
        int id = r.ReadInt32();
        Dictionary<string, VariantValue> properties = r.ReadDictionaryOfStringToVariantValue();
        var children = new List<ReadItem>();
        ArrayEnd end = r.ReadArrayStart(DBusType.Variant);
        while (r.HasNext(end))
        {
            // Each child is wrapped in a variant, so its signature comes before the structure and
            // has to be consumed first.
            r.ReadSignatureAsSpan();
            children.Add(Item(ref r));
        }
        return new ReadItem(id, properties, children);
    }
}
