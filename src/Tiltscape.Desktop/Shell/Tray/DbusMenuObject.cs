/*
 * Serves the tray icon's menu to a D-Bus client that draws it. Handle picks a case by the
 * request's member name, reads the arguments in their declared order and replies. Layouts and item
 * properties come from the tree that menu() returns for that request, so no copy of the menu is
 * kept between calls. Clicks take another path: Clicked turns the item's id into a TrayChoice from
 * state() and passes it to choose. The XML, the argument signatures, the property names and the
 * reads and writes in the cases describe the same interface, so they have to change together.
 */
using Tmds.DBus.Protocol;

namespace Tiltscape.Desktop.Shell.Tray;

/// <summary>
/// The icon's menu over com.canonical.dbusmenu at /MenuBar: the layout made afresh from the
/// current <see cref="TrayState"/> at each request, and clicks ("clicked" events) handed on as
/// <see cref="TrayChoice"/>s.
/// </summary>
internal sealed class DbusMenuObject : DbusObject
{
    public const string ObjectPath = "/MenuBar";
    public const string Interface = "com.canonical.dbusmenu";
    /// <summary>
    /// One layout node: its id, its properties and its children. The children are an array of
    /// variants because a D-Bus signature cannot refer to itself, so each child carries this
    /// signature again inside its variant.
    /// </summary>
    private const string ItemSignature = "(ia{sv}av)";

    /// <summary>
    /// The types here are repeated as strings in ArgumentsOf and in the reply signatures. If an
    /// argument changes in only one of these places, the message body no longer has the shape a
    /// client was told to expect.
    /// </summary>
    private const string Xml = """
        <interface name="com.canonical.dbusmenu">
          <property name="Version" type="u" access="read"/>
          <property name="TextDirection" type="s" access="read"/>
          <property name="Status" type="s" access="read"/>
          <property name="IconThemePath" type="as" access="read"/>
          <method name="GetLayout">
            <arg type="i" name="parentId" direction="in"/><arg type="i" name="recursionDepth" direction="in"/>
            <arg type="as" name="propertyNames" direction="in"/>
            <arg type="u" name="revision" direction="out"/><arg type="(ia{sv}av)" name="layout" direction="out"/>
          </method>
          <method name="GetGroupProperties">
            <arg type="ai" name="ids" direction="in"/><arg type="as" name="propertyNames" direction="in"/>
            <arg type="a(ia{sv})" name="properties" direction="out"/>
          </method>
          <method name="GetProperty">
            <arg type="i" name="id" direction="in"/><arg type="s" name="name" direction="in"/><arg type="v" name="value" direction="out"/>
          </method>
          <method name="Event">
            <arg type="i" name="id" direction="in"/><arg type="s" name="eventId" direction="in"/>
            <arg type="v" name="data" direction="in"/><arg type="u" name="timestamp" direction="in"/>
          </method>
          <method name="EventGroup">
            <arg type="a(isvu)" name="events" direction="in"/><arg type="ai" name="idErrors" direction="out"/>
          </method>
          <method name="AboutToShow"><arg type="i" name="id" direction="in"/><arg type="b" name="needUpdate" direction="out"/></method>
          <method name="AboutToShowGroup">
            <arg type="ai" name="ids" direction="in"/><arg type="ai" name="updatesNeeded" direction="out"/><arg type="ai" name="idErrors" direction="out"/>
          </method>
          <signal name="ItemsPropertiesUpdated"><arg type="a(ia{sv})" name="updatedProps"/><arg type="a(ias)" name="removedProps"/></signal>
          <signal name="LayoutUpdated"><arg type="u" name="revision"/><arg type="i" name="parent"/></signal>
          <signal name="ItemActivationRequested"><arg type="i" name="id"/><arg type="u" name="timestamp"/></signal>
        </interface>
        """;

    /// <summary>
    /// Each name here needs a case in WriteProperty, which returns false for a name it does not
    /// know, and a property element in the XML.
    /// </summary>
    private static readonly string[] Names = ["Version", "TextDirection", "Status", "IconThemePath"];

    /// <summary>
    /// These four are called while a request is handled, not when the object is built, so an answer
    /// reflects the tray at that moment. choose runs inside the handling of the event, before the
    /// reply to it is written.
    /// </summary>
    private readonly Func<MenuEntry> menu;
    private readonly Func<TrayState> state;
    private readonly Func<uint> revision;
    private readonly Action<TrayChoice> choose;

    public DbusMenuObject(Func<MenuEntry> menu, Func<TrayState> state, Func<uint> revision, Action<TrayChoice> choose)
        : base(ObjectPath, Interface, Xml)
    {
        this.menu = menu;
        this.state = state;
        this.revision = revision;
        this.choose = choose;
    }

    protected override IReadOnlyList<string> PropertyNames => Names;

    /// <summary>Writes an item's properties (those named, or all where none are) as a{sv}.</summary>
    public static void WriteItemProperties(ref MessageWriter writer, MenuEntry item, string[] names)
    {
        // The dictionary is written even when nothing goes into it: an enabled item asked only for
        // "enabled" gives an empty one. The writer is passed by ref throughout because it is a
        // struct that holds the write position.
        ArrayStart dict = writer.WriteDictionaryStart();
        if (item.Separator)
        {
            Entry(ref writer, names, "type", "separator");
        }
        else if (item.Id != 0)
        {
            Entry(ref writer, names, "label", item.Label);
            // Written only when false, since a client takes a missing "enabled" as true.
            if (!item.Enabled && Wanted(names, "enabled"))
            {
                writer.WriteDictionaryEntryStart();
                writer.WriteString("enabled");
                writer.WriteVariantBool(false);
            }
            if (item.Toggle.Length > 0)
            {
                Entry(ref writer, names, "toggle-type", item.Toggle);
                if (Wanted(names, "toggle-state"))
                {
                    writer.WriteDictionaryEntryStart();
                    writer.WriteString("toggle-state");
                    writer.WriteVariantInt32(item.On ? 1 : 0);
                }
            }
        }
        // Outside the branches above, so that the root gets it too. It depends on the item's own
        // children, not on the depth asked for, so a client learns of a submenu even where the
        // layout was cut short.
        if (item.Children.Count > 0)
        {
            Entry(ref writer, names, "children-display", "submenu");
        }
        writer.WriteDictionaryEnd(dict);
    }

    protected override void Handle(MethodContext context)
    {
        Reader reader = context.Request.GetBodyReader();
        switch (context.Request.MemberAsString)
        {
            case "GetLayout":
                {
                    int parent = reader.ReadInt32();
                    int depth = reader.ReadInt32();
                    string[] names = reader.ReadArrayOfString();
                    // The parent may be any item, not just the root; the reply then holds that
                    // item's subtree. An unknown id is answered with an error before a writer is
                    // created.
                    if (TrayMenu.Find(menu(), parent) is not { } item)
                    {
                        context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", $"no menu item {parent}");
                        return;
                    }
                    MessageWriter writer = context.CreateReplyWriter("u" + ItemSignature);
                    // A try/finally rather than a using declaration, because C# does not let a
                    // using variable be passed by ref, as WriteLayout needs.
                    try
                    {
                        writer.WriteUInt32(revision());
                        WriteLayout(ref writer, item, depth, names);
                        context.Reply(writer.CreateMessage());
                    }
                    finally
                    {
                        writer.Dispose();
                    }
                    return;
                }
            case "GetGroupProperties":
                {
                    int[] ids = reader.ReadArrayOfInt32();
                    string[] names = reader.ReadArrayOfString();
                    // Fetched once, so that all the ids are looked up in the same tree.
                    MenuEntry root = menu();
                    MessageWriter writer = context.CreateReplyWriter("a(ia{sv})");
                    try
                    {
                        ArrayStart array = writer.WriteArrayStart(DBusType.Struct);
                        foreach (int id in ids)
                        {
                            // An id that is not in the menu is left out without an error, so the
                            // reply can hold fewer entries than were asked for; the id written
                            // with each entry tells the client which item it is.
                            if (TrayMenu.Find(root, id) is { } item)
                            {
                                writer.WriteStructureStart();
                                writer.WriteInt32(id);
                                WriteItemProperties(ref writer, item, names);
                            }
                        }
                        writer.WriteArrayEnd(array);
                        context.Reply(writer.CreateMessage());
                    }
                    finally
                    {
                        writer.Dispose();
                    }
                    return;
                }
            case "GetProperty":
                {
                    int id = reader.ReadInt32();
                    string name = reader.ReadString();
                    ReplyProperty(context, TrayMenu.Find(menu(), id), name);
                    return;
                }
            case "Event":
                {
                    int id = reader.ReadInt32();
                    string kind = reader.ReadString();
                    // The data and timestamp that follow in the body are not needed and stay
                    // unread, which does no harm as nothing is read after them. An id that decodes
                    // to no choice still gets the empty reply.
                    Clicked(id, kind);
                    ReplyEmpty(context);
                    return;
                }
            case "EventGroup":
                {
                    var missing = new List<int>();
                    MenuEntry root = menu();
                    ArrayEnd end = reader.ReadArrayStart(DBusType.Struct);
                    while (reader.HasNext(end))
                    {
                        reader.AlignStruct();
                        int id = reader.ReadInt32();
                        string kind = reader.ReadString();
                        // The data and timestamp are read only to move past them; otherwise the
                        // next event would be read from the middle of this one.
                        reader.ReadVariantValue();
                        reader.ReadUInt32();
                        if (TrayMenu.Find(root, id) is null)
                        {
                            // Unknown ids are collected for the reply and the loop goes on, so one
                            // stale id does not stop the other clicks of the group.
                            missing.Add(id);
                        }
                        else
                        {
                            Clicked(id, kind);
                        }
                    }
                    ReplyIds(context, "ai", missing, null);
                    return;
                }
            case "AboutToShow":
                if (!context.NoReplyExpected)
                {
                    using MessageWriter writer = context.CreateReplyWriter("b");
                    // False tells the client that it need not fetch the layout again before
                    // showing the item.
                    writer.WriteBool(false);
                    context.Reply(writer.CreateMessage());
                }
                return;
            case "AboutToShowGroup":
                // Two empty arrays: no item needs an update and no id is reported as wrong. The
                // ids sent are not read.
                ReplyIds(context, "aiai", [], []);
                return;
            default:
                context.ReplyUnknownMethodError();
                return;
        }
    }

    /// <summary>
    /// The joined types of a method's "in" arguments: GetLayout takes two int32 and a string array,
    /// hence "iias". Null stands for a member this interface does not have.
    /// </summary>
    protected override string? ArgumentsOf(string member) => member switch
    {
        "GetLayout" => "iias",
        "GetGroupProperties" => "aias",
        "GetProperty" => "is",
        "Event" => "isvu",
        "EventGroup" => "a(isvu)",
        "AboutToShow" => "i",
        "AboutToShowGroup" => "ai",
        _ => null,
    };

    protected override bool WriteProperty(ref MessageWriter writer, string name)
    {
        switch (name)
        {
            case "Version":
                writer.WriteVariantUInt32(3);
                return true;
            case "TextDirection":
                writer.WriteVariantString("ltr");
                return true;
            case "Status":
                writer.WriteVariantString("normal");
                return true;
            case "IconThemePath":
                // A variant is its signature followed by its value, so the empty string array is
                // written here in those two steps.
                writer.WriteSignature("as");
                writer.WriteArray(Array.Empty<string>());
                return true;
            default:
                return false;
        }
    }

    private void Clicked(int id, string kind)
    {
        // Other event kinds are dropped silently, as are ids that decode to nothing or to
        // TrayAction.None. The id is decoded against the state at the time of the click, which is
        // fetched anew for each event of a group.
        if (kind == "clicked" && TrayMenu.Decode(state(), id) is { Action: not TrayAction.None } choice)
        {
            choose(choice);
        }
    }

    private static void WriteLayout(ref MessageWriter writer, MenuEntry item, int depth, string[] names)
    {
        writer.WriteStructureStart();
        writer.WriteInt32(item.Id);
        WriteItemProperties(ref writer, item, names);
        ArrayStart children = writer.WriteArrayStart(DBusType.Variant);
        // The depth falls by one per level and only zero stops the descent. With 1, the item's
        // children are written but their own child arrays stay empty; with -1 it runs -2, -3 and
        // so on, never meeting zero, so the whole subtree is written.
        if (depth != 0)
        {
            foreach (MenuEntry child in item.Children)
            {
                writer.WriteSignature(ItemSignature);
                WriteLayout(ref writer, child, depth - 1, names);
            }
        }
        writer.WriteArrayEnd(children);
    }

    private static void ReplyProperty(MethodContext context, MenuEntry? item, string name)
    {
        if (item is null)
        {
            context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", "no such menu item");
            return;
        }
        MessageWriter writer = context.CreateReplyWriter("v");
        try
        {
            // Unlike WriteItemProperties, this answers with defaults too: "standard" for an item
            // that is no separator, true for an enabled one, and an empty toggle type where there
            // is no toggle.
            switch (name)
            {
                case "label":
                    writer.WriteVariantString(item.Label);
                    break;
                case "type":
                    writer.WriteVariantString(item.Separator ? "separator" : "standard");
                    break;
                case "enabled":
                    writer.WriteVariantBool(item.Enabled);
                    break;
                case "toggle-type":
                    writer.WriteVariantString(item.Toggle);
                    break;
                case "toggle-state":
                    writer.WriteVariantInt32(item.On ? 1 : 0);
                    break;
                default:
                    context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", $"no property {name}");
                    // The error has already been sent, so the return skips the normal reply; the
                    // finally block still releases the unused writer.
                    return;
            }
            context.Reply(writer.CreateMessage());
        }
        finally
        {
            writer.Dispose();
        }
    }

    private static void ReplyIds(MethodContext context, string signature, List<int> first, List<int>? second)
    {
        if (context.NoReplyExpected)
        {
            return;
        }
        using MessageWriter writer = context.CreateReplyWriter(signature);
        writer.WriteArray(first.ToArray());
        // Null and empty differ: null writes no second array, as "ai" needs, while an empty list
        // writes an array of length zero, as "aiai" needs.
        if (second is not null)
        {
            writer.WriteArray(second.ToArray());
        }
        context.Reply(writer.CreateMessage());
    }

    /// <summary>
    /// An empty list of names means every property. Otherwise the match is exact, case included:
    /// with only "label" asked for, a disabled check item yields just its label.
    /// </summary>
    private static bool Wanted(string[] names, string name) => names.Length == 0 || Array.IndexOf(names, name) >= 0;

    private static void Entry(ref MessageWriter writer, string[] names, string key, string value)
    {
        if (Wanted(names, key))
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString(key);
            writer.WriteVariantString(value);
        }
    }
}
