/*
 * Answers the method calls that reach one object path on the session bus. HandleMethodAsync sorts
 * a call by its interface: introspection gets the stored XML, Properties calls go to
 * HandleProperties, and calls on the object's own interface go to the subclass's Handle once their
 * signature agrees with ArgumentsOf. Get and GetAll build their answers from the subclass's
 * WriteProperty, GetAll walking PropertyNames. The XML, PropertyNames, ArgumentsOf and
 * WriteProperty describe one interface by hand, so a change to one needs the others changed with
 * it.
 */
using System.Text;
using Tmds.DBus.Protocol;

namespace Tiltscape.Desktop.Shell.Tray;

/// <summary>
/// One object the tray exports on the bus: its own interface's methods, and for it the standard
/// Properties (read only) and Introspectable interfaces.
/// </summary>
internal abstract class DbusObject : IPathMethodHandler
{
    private const string PropertiesInterface = "org.freedesktop.DBus.Properties";

    private readonly ReadOnlyMemory<byte> xml;

    protected DbusObject(string path, string interfaceName, string interfaceXml)
    {
        Path = path;
        InterfaceName = interfaceName;
        // Encoded once here, because introspection replies take UTF-8 bytes and the text does not
        // change afterwards.
        xml = Encoding.UTF8.GetBytes(interfaceXml);
    }

    public string Path { get; }

    public bool HandlesChildPaths => false;

    protected string InterfaceName { get; }

    /// <summary>The interface's properties, in the order GetAll gives them.</summary>
    protected abstract IReadOnlyList<string> PropertyNames { get; }

    /// <summary>
    /// Does its work before returning, so the task it gives back is already complete and a slow
    /// Handle holds up the caller.
    /// </summary>
    public ValueTask HandleMethodAsync(MethodContext context)
    {
        try
        {
            Message request = context.Request;
            if (context.IsDBusIntrospectRequest)
            {
                context.ReplyIntrospectXml([xml, IntrospectionXml.DBusProperties, IntrospectionXml.DBusIntrospectable, IntrospectionXml.DBusPeer], Array.Empty<string>());
            }
            else if (request.InterfaceAsString == PropertiesInterface)
            {
                HandleProperties(context);
            }
            else if (request.InterfaceAsString == InterfaceName || request.InterfaceAsString is null)
            {
                // A call may leave out its interface and is then taken as one on the object's own.
                // A null from ArgumentsOf skips the signature check, so an unknown member reaches
                // Handle, which has to answer it with an error; a method without arguments is
                // therefore given as "", not null. Where Activate expects "ii", a call carrying
                // "s" gets "Activate takes (ii)".
                if (ArgumentsOf(request.MemberAsString ?? string.Empty) is { } expected && (request.SignatureAsString ?? string.Empty) != expected)
                {
                    context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", $"{request.MemberAsString} takes ({expected})");
                }
                else
                {
                    Handle(context);
                }
            }
            else
            {
                context.ReplyUnknownMethodError();
            }
        }
        catch (Exception e) when (e is DBusReadException or DBusUnexpectedValueException or ArgumentException or InvalidOperationException)
        {
            // Another program's malformed call: an error for it, never an end of the connection.
            if (!context.ReplySent && !context.NoReplyExpected)
            {
                context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", e.Message);
            }
        }
        return ValueTask.CompletedTask;
    }

    /// <summary>The signature a method of the interface takes; null for a method it has not.</summary>
    protected abstract string? ArgumentsOf(string member);

    /// <summary>A method of the object's own interface, called with the arguments it takes.</summary>
    protected abstract void Handle(MethodContext context);

    /// <summary>Writes the property's value as a variant; false for a property the interface has not.</summary>
    protected abstract bool WriteProperty(ref MessageWriter writer, string name);

    /// <summary>
    /// Acknowledges a call that returns nothing; a caller that asked for no reply is sent none.
    /// </summary>
    protected static void ReplyEmpty(MethodContext context)
    {
        if (!context.NoReplyExpected)
        {
            using MessageWriter writer = context.CreateReplyWriter(null);
            context.Reply(writer.CreateMessage());
        }
    }

    /// <summary>Writes the properties named (all where none are) as a{sv}.</summary>
    protected void WriteAll(ref MessageWriter writer)
    {
        ArrayStart dict = writer.WriteDictionaryStart();
        foreach (string name in PropertyNames)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString(name);
            // The result is not looked at and the key is already written, so WriteProperty has to
            // know each name in PropertyNames: a false here would leave an entry with a key and no
            // value.
            WriteProperty(ref writer, name);
        }
        writer.WriteDictionaryEnd(dict);
    }

    private void HandleProperties(MethodContext context)
    {
        Reader reader = context.Request.GetBodyReader();
        string member = context.Request.MemberAsString ?? string.Empty;
        // The empty string marks an unknown member, so the test below turns away both that and a
        // wrong signature before any argument is read.
        string expected = member switch { "Get" => "ss", "GetAll" => "s", "Set" => "ssv", _ => string.Empty };
        if (expected.Length == 0 || context.Request.SignatureAsString != expected)
        {
            context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", $"{member}: no such method, or wrong arguments");
            return;
        }
        string iface = reader.ReadString();
        if (member == "GetAll")
        {
            // WriteAll takes the writer by ref, which a using variable does not allow, hence the
            // try and finally.
            MessageWriter writer = context.CreateReplyWriter("a{sv}");
            try
            {
                if (iface == InterfaceName)
                {
                    WriteAll(ref writer);
                }
                else
                {
                    // GetAll on a foreign interface gets an empty dictionary, whereas Get on one
                    // gets an error.
                    writer.WriteDictionaryEnd(writer.WriteDictionaryStart());
                }
                context.Reply(writer.CreateMessage());
            }
            finally
            {
                writer.Dispose();
            }
            return;
        }
        if (member == "Get")
        {
            string name = reader.ReadString();
            MessageWriter writer = context.CreateReplyWriter("v");
            try
            {
                // On false the finally block drops the reply begun in the writer, and the error
                // below is sent in its place.
                if (iface == InterfaceName && WriteProperty(ref writer, name))
                {
                    context.Reply(writer.CreateMessage());
                    return;
                }
            }
            finally
            {
                writer.Dispose();
            }
            context.ReplyError("org.freedesktop.DBus.Error.UnknownProperty", $"no property {name} on {iface}");
            return;
        }
        if (member == "Set")
        {
            context.ReplyError("org.freedesktop.DBus.Error.PropertyReadOnly", "the tray's properties are read only");
            return;
        }
        context.ReplyUnknownMethodError();
    }
}
