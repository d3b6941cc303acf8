/*
 * Describes the tray icon to whatever tray reads it, and turns clicks on it into TrayChoice
 * values. DbusObject checks each call first; Handle then passes a click to the choose callback,
 * while property reads come to WriteProperty. Most values are constants, and the pixmaps are drawn
 * once in the constructor. The tooltip text alone comes from the state callback, asked anew at
 * each read, so a tray sees a new text when it reads the property again.
 */
using Tmds.DBus.Protocol;

namespace Tiltscape.Desktop.Shell.Tray;

/// <summary>
/// The icon itself (org.kde.StatusNotifierItem at /StatusNotifierItem): its title, status, the
/// drawn pixmaps with the installed icon's name beside them, the tooltip naming the scene, and the
/// menu's path. A left click opens the settings, a middle click pauses or goes on.
/// </summary>
internal sealed class StatusNotifierObject : DbusObject
{
    /// <summary>
    /// The tray looks for the item at this path, and TrayConnection names it as the source of the
    /// NewToolTip signal.
    /// </summary>
    public const string ObjectPath = "/StatusNotifierItem";
    public const string Interface = "org.kde.StatusNotifierItem";
    public const string Title = "Tiltscape";

    /// <summary>
    /// What introspection answers. It is text only: a property or method added here does nothing
    /// until Names, ArgumentsOf, Handle and WriteProperty know it as well.
    /// </summary>
    private const string Xml = """
        <interface name="org.kde.StatusNotifierItem">
          <property name="Category" type="s" access="read"/>
          <property name="Id" type="s" access="read"/>
          <property name="Title" type="s" access="read"/>
          <property name="Status" type="s" access="read"/>
          <property name="WindowId" type="i" access="read"/>
          <property name="IconThemePath" type="s" access="read"/>
          <property name="IconName" type="s" access="read"/>
          <property name="IconPixmap" type="a(iiay)" access="read"/>
          <property name="OverlayIconName" type="s" access="read"/>
          <property name="OverlayIconPixmap" type="a(iiay)" access="read"/>
          <property name="AttentionIconName" type="s" access="read"/>
          <property name="AttentionIconPixmap" type="a(iiay)" access="read"/>
          <property name="AttentionMovieName" type="s" access="read"/>
          <property name="ToolTip" type="(sa(iiay)ss)" access="read"/>
          <property name="ItemIsMenu" type="b" access="read"/>
          <property name="Menu" type="o" access="read"/>
          <method name="ContextMenu"><arg name="x" type="i" direction="in"/><arg name="y" type="i" direction="in"/></method>
          <method name="Activate"><arg name="x" type="i" direction="in"/><arg name="y" type="i" direction="in"/></method>
          <method name="SecondaryActivate"><arg name="x" type="i" direction="in"/><arg name="y" type="i" direction="in"/></method>
          <method name="Scroll"><arg name="delta" type="i" direction="in"/><arg name="orientation" type="s" direction="in"/></method>
          <signal name="NewTitle"/>
          <signal name="NewIcon"/>
          <signal name="NewAttentionIcon"/>
          <signal name="NewOverlayIcon"/>
          <signal name="NewToolTip"/>
          <signal name="NewStatus"><arg name="status" type="s"/></signal>
        </interface>
        """;

    /// <summary>
    /// Holds the same 16 names as the XML, and WriteProperty has a case for each, as
    /// DbusObject.WriteAll requires.
    /// </summary>
    private static readonly string[] Names =
    [
        "Category", "Id", "Title", "Status", "WindowId", "IconThemePath", "IconName", "IconPixmap", "OverlayIconName",
        "OverlayIconPixmap", "AttentionIconName", "AttentionIconPixmap", "AttentionMovieName", "ToolTip", "ItemIsMenu", "Menu",
    ];

    /// <summary>
    /// Called while a property read is being answered, so it has to be callable from the thread
    /// that handles bus calls.
    /// </summary>
    private readonly Func<TrayState> state;
    private readonly Action<TrayChoice> choose;
    private readonly (int Size, byte[] Pixels)[] icons;

    public StatusNotifierObject(Func<TrayState> state, Action<TrayChoice> choose)
        : base(ObjectPath, Interface, Xml)
    {
        this.state = state;
        this.choose = choose;
        // Drawing happens here, once for each size, so that reading IconPixmap merely copies
        // finished bytes into the message.
        icons = [.. TrayIconPixels.Sizes.Select(size => (size, TrayIconPixels.Draw(size)))];
    }

    protected override IReadOnlyList<string> PropertyNames => Names;

    /// <summary>The tooltip's text: the scene on show, or each output's.</summary>
    public static string ToolTipText(TrayState state) => state.Describe();

    protected override void Handle(MethodContext context)
    {
        switch (context.Request.MemberAsString)
        {
            case "Activate":
                // The choice is handed over before the reply, so a callback that blocks delays the
                // answer to the tray. The x and y the tray sends are not read.
                choose(new TrayChoice(TrayAction.Settings));
                ReplyEmpty(context);
                break;
            case "SecondaryActivate":
                choose(new TrayChoice(TrayAction.TogglePause));
                ReplyEmpty(context);
                break;
            case "ContextMenu":
            case "Scroll":
                // Acknowledged without any action, so the tray gets no error for them. The menu is
                // served by the object that the Menu property points to.
                ReplyEmpty(context);
                break;
            // Reached by unknown members, since ArgumentsOf gives null for them and the base class
            // then makes no check.
            default:
                context.ReplyUnknownMethodError();
                break;
        }
    }

    /// <summary>
    /// These strings have to agree with the "in" arguments in the XML: Scroll's int delta and
    /// string orientation make "is".
    /// </summary>
    protected override string? ArgumentsOf(string member) => member switch
    {
        "Activate" or "SecondaryActivate" or "ContextMenu" => "ii",
        "Scroll" => "is",
        _ => null,
    };

    /// <summary>
    /// Every case writes a whole variant, signature first and then value. The WriteVariant methods
    /// do both; the array and structure types have no such call here, so their signature is written
    /// by hand and the body after it must follow that signature exactly.
    /// </summary>
    protected override bool WriteProperty(ref MessageWriter writer, string name)
    {
        switch (name)
        {
            case "Category":
                writer.WriteVariantString("ApplicationStatus");
                return true;
            case "Id":
                writer.WriteVariantString("tiltscape");
                return true;
            case "Title":
                writer.WriteVariantString(Title);
                return true;
            case "Status":
                writer.WriteVariantString("Active");
                return true;
            case "WindowId":
                writer.WriteVariantInt32(0);
                return true;
            case "IconName":
                // The icon install-desktop-entry puts in the theme, for trays that prefer names.
                writer.WriteVariantString("tiltscape");
                return true;
            case "IconThemePath":
            case "OverlayIconName":
            case "AttentionIconName":
            case "AttentionMovieName":
                // These properties have nothing to tell, but they are listed in Names and so still
                // need a value of their type.
                writer.WriteVariantString(string.Empty);
                return true;
            case "IconPixmap":
                writer.WriteSignature("a(iiay)");
                WritePixmaps(ref writer, icons);
                return true;
            case "OverlayIconPixmap":
            case "AttentionIconPixmap":
                writer.WriteSignature("a(iiay)");
                WritePixmaps(ref writer, []);
                return true;
            case "ToolTip":
                writer.WriteSignature("(sa(iiay)ss)");
                // The fields follow (sa(iiay)ss) in order: an icon name, no pixmaps, the title,
                // and the text from the current state.
                writer.WriteStructureStart();
                writer.WriteString("tiltscape");
                WritePixmaps(ref writer, []);
                writer.WriteString(Title);
                writer.WriteString(ToolTipText(state()));
                return true;
            case "ItemIsMenu":
                writer.WriteVariantBool(true);
                return true;
            case "Menu":
                // Ties the icon to the menu: the path must be the one DbusMenuObject is exported
                // at.
                writer.WriteVariantObjectPath(DbusMenuObject.ObjectPath);
                return true;
            default:
                return false;
        }
    }

    private static void WritePixmaps(ref MessageWriter writer, (int Size, byte[] Pixels)[] pixmaps)
    {
        // An empty list still needs the start and the end, which together write an array of length
        // zero.
        ArrayStart array = writer.WriteArrayStart(DBusType.Struct);
        foreach ((int size, byte[] pixels) in pixmaps)
        {
            writer.WriteStructureStart();
            // Width and height are the same number because the icons are square; the pixel bytes
            // come after them, as (iiay) lays down.
            writer.WriteInt32(size);
            writer.WriteInt32(size);
            writer.WriteArray(pixels);
        }
        writer.WriteArrayEnd(array);
    }
}
