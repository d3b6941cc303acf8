using System.Runtime.InteropServices;
using System.Text;

namespace Tiltscape.Desktop.Shell.Wayland;

/// <summary>One request or event of a protocol interface: its name, signature and the interfaces of its object arguments.</summary>
internal readonly record struct MessageDescription(string Name, string Signature, params nint[] Types);

/// <summary>
/// wl_interface tables of protocols that libwayland-client does not carry, built in native
/// memory from their description and freed with this object.
/// </summary>
internal sealed unsafe class InterfaceTables : IDisposable
{
    private readonly List<nint> blocks = [];

    /// <summary>Room for one interface, to be described later (interfaces name each other).</summary>
    public nint Reserve() => Alloc(sizeof(WlInterface));

    public void Define(nint table, string name, int version, MessageDescription[] requests, MessageDescription[] events)
    {
        var t = (WlInterface*)table;
        t->Name = Text(name);
        t->Version = version;
        t->MethodCount = requests.Length;
        t->Methods = Messages(requests);
        t->EventCount = events.Length;
        t->Events = Messages(events);
    }

    public void Dispose()
    {
        foreach (nint block in blocks)
        {
            NativeMemory.Free((void*)block);
        }
        blocks.Clear();
    }

    private nint Messages(MessageDescription[] list)
    {
        nint block = Alloc(Math.Max(1, list.Length) * sizeof(WlMessage));
        var messages = (WlMessage*)block;
        for (int i = 0; i < list.Length; i++)
        {
            messages[i] = new WlMessage { Name = Text(list[i].Name), Signature = Text(list[i].Signature), Types = Types(list[i]) };
        }
        return block;
    }

    /// <summary>One entry per argument (libwayland indexes them by argument), null where no interface is named.</summary>
    private nint Types(MessageDescription message)
    {
        int arguments = 0;
        foreach (char c in message.Signature)
        {
            arguments += char.IsAsciiLetter(c) ? 1 : 0;
        }
        nint block = Alloc(Math.Max(1, arguments) * sizeof(nint));
        for (int i = 0; i < message.Types.Length && i < arguments; i++)
        {
            ((nint*)block)[i] = message.Types[i];
        }
        return block;
    }

    private nint Text(string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        nint block = Alloc(bytes.Length + 1);
        bytes.CopyTo(new Span<byte>((void*)block, bytes.Length));
        return block;
    }

    private nint Alloc(int size)
    {
        nint block = (nint)NativeMemory.AllocZeroed((nuint)size);
        blocks.Add(block);
        return block;
    }
}
