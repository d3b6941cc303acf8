/*
 * Runs the built program as a separate process against a private X server and session bus, and
 * judges it only from outside: by D-Bus replies, screen grabs, files, child processes and its
 * standard error. Begin sets up the servers or skips the test, Start launches the background with
 * its settings pointed into a temporary folder, and Dispose tears everything down. Since the
 * program acts in its own time, effects are polled for with a time limit. The first test is one
 * long sequence in which later steps build on the state left by earlier ones.
 */
using System.Diagnostics;
using System.Text.Json;
using Tiltscape.Desktop.Tests.Support;
using Tmds.DBus.Protocol;

namespace Tiltscape.Desktop.Tests.Tray;

/// <summary>
/// The X11 background's tray icon on a real session bus (a dbus-daemon of the test's own) with a
/// StatusNotifierWatcher of the test's own, as a desktop's tray has: the icon registers, its menu
/// reads back, and clicks change the scene in the preference file, pause the drawing, write the
/// autostart entry and quit.
/// </summary>
public sealed class TrayIconTests : IDisposable
{
    /// <summary>
    /// The size of the X screen, and the bounds within which Moving samples pixels.
    /// </summary>
    private const int W = 640;
    private const int H = 360;

    private readonly TempFolder folder = new();
    private readonly List<StartedProgram> programs = [];
    private OwnXServer? x;
    private SessionBus? bus;
    private TestWatcher? watcher;

    [SkippableFact]
    public async Task The_menu_changes_the_scene_pauses_starts_at_login_and_quits()
    {
        Begin();
        watcher = await TestWatcher.StartAsync(bus!.Address);
        StartedProgram wallpaper = Start();
        // The condition is evaluated before the message, so on a failure the text includes what
        // the program wrote during the wait.
        Assert.True(Eventually.Holds(() => !watcher.Registered.IsEmpty, timeoutSeconds: 40), "the icon did not register: " + wallpaper.Errors);
        (string service, _) = watcher.Registered.Single();
        // The name carries the program's own process id, which ties the registration to the
        // process started here.
        Assert.Equal($"org.kde.StatusNotifierItem-{wallpaper.Process.Id}-1", service);

        Dictionary<string, VariantValue> item = await watcher.ItemPropertiesAsync(service);
        Assert.Equal("Tiltscape", item["Title"].GetString());
        Assert.Equal("Active", item["Status"].GetString());
        Assert.Equal("tiltscape", item["IconName"].GetString());
        VariantValue pixmaps = item["IconPixmap"];
        Assert.True(pixmaps.Count >= 2, "fewer than two icon sizes");
        // Each entry is width, height and pixel bytes. Only the width is read and the byte count
        // is checked against its square, so a side of 22 must come with 22 * 22 * 4 = 1936 bytes.
        for (int i = 0; i < pixmaps.Count; i++)
        {
            VariantValue icon = pixmaps.GetItem(i);
            int side = icon.GetItem(0).GetInt32();
            byte[] argb = icon.GetItem(2).GetArray<byte>();
            Assert.Equal(side * side * 4, argb.Length);
            // The pixels are ARGB with alpha first, so the bytes at 0, 4, 8 and so on are the
            // alphas. An icon needs both fully opaque and fully clear pixels: this rules out a
            // blank picture as well as a filled square.
            Assert.Contains(argb.Where((_, b) => b % 4 == 0), alpha => alpha == 255);
            Assert.Contains(argb.Where((_, b) => b % 4 == 0), alpha => alpha == 0);
        }
        Assert.Contains("Scene 3", ToolTip(item));
        string menu = item["Menu"].GetObjectPathAsString();

        // A malformed call gets an error, and the menu goes on answering.
        await Assert.ThrowsAsync<DBusErrorReplyException>(() => watcher.MalformedClickAsync(service, menu));
        ReadItem layout = await watcher.LayoutAsync(service, menu);
        // Separators have no label and are dropped, so the comparison covers the texts and their
        // order only.
        string[] labels = [.. layout.Children.Select(c => c.Label).Where(l => l.Length > 0)];
        Assert.Equal([.. Enumerable.Range(1, 10).Select(n => $"Scene {n}"), "Pause", "Next scene", "Re-centre tilt", "Settings...", "Start at login", "Quit"], labels);
        // This takes the first ten children with separators included, so the scenes have to come
        // first with nothing between them.
        Assert.All(layout.Children.Take(10), s => Assert.Equal("radio", s.Properties["toggle-type"].GetString()));
        Assert.True(layout.Named("Scene 3").On);
        Assert.False(layout.Named("Start at login").On);

        // A scene: written to the file, and the background switches to it.
        int updates = watcher.LayoutUpdates;
        await watcher.ClickAsync(service, menu, layout.Named("Scene 5").Id);
        Assert.True(Eventually.Holds(() => StoredScene() == "Scene 5", timeoutSeconds: 10), "the scene was not written: " + wallpaper.Errors);
        // The file and the menu are updated separately, so each gets its own wait.
        Assert.True(await Within(async () => (await watcher.LayoutAsync(service, menu)).Named("Scene 5").On), "the menu did not follow the scene");
        Assert.True(watcher.LayoutUpdates > updates, "no LayoutUpdated");
        Assert.Contains("Scene 5", ToolTip(await watcher.ItemPropertiesAsync(service)));
        // Ids from the first layout are used to the end of the test, so they have to stay valid
        // while the menu changes.
        await watcher.ClickAsync(service, menu, layout.Named("Next scene").Id);
        Assert.True(Eventually.Holds(() => StoredScene() == "Scene 6", timeoutSeconds: 10), "next scene was not written: " + wallpaper.Errors);

        // Pause: nothing more is drawn until Go on.
        Assert.True(Eventually.Holds(() => Moving(x!), timeoutSeconds: 20), "the background is not drawing: " + wallpaper.Errors);
        await watcher.ClickAsync(service, menu, layout.Named("Pause").Id);
        Assert.True(await Within(async () => (await watcher.LayoutAsync(service, menu)).Children.Any(c => c.Label == "Go on")), "the menu did not offer Go on");
        // Lets a frame that was already under way reach the screen before the grabs that must be
        // equal.
        Thread.Sleep(500);
        Assert.False(Moving(x!, seconds: 1.5), "frames were drawn while paused");
        // The first layout had no item labelled "Go on", so its id comes from a fresh one.
        await watcher.ClickAsync(service, menu, TrayPauseId(await watcher.LayoutAsync(service, menu)));
        Assert.True(Eventually.Holds(() => Moving(x!), timeoutSeconds: 10), "the background did not go on");

        // Start at login: the autostart entry, with this run's preference file.
        await watcher.ClickAsync(service, menu, layout.Named("Start at login").Id);
        // Start sets XDG_CONFIG_HOME to this folder, so the entry lands here and not among the
        // user's own autostart files.
        string entry = Path.Combine(folder.File("config"), "autostart", "tiltscape.desktop");
        Assert.True(Eventually.Holds(() => File.Exists(entry), timeoutSeconds: 20), "no autostart entry: " + wallpaper.Errors);
        Assert.Contains(folder.File("prefs.json"), File.ReadAllText(entry));
        Assert.True(await Within(async () => (await watcher.LayoutAsync(service, menu)).Named("Start at login").On), "the check mark did not follow");

        // Settings...: the settings window, a child on the same preference file.
        await watcher.ClickAsync(service, menu, layout.Named("Settings...").Id);
        int[] panels = [];
        // The lambda also keeps the process ids it found, for the comparison after the second
        // click.
        Assert.True(Eventually.Holds(() => (panels = Children(wallpaper.Process.Id, "--panel", folder.File("prefs.json"))).Length > 0, timeoutSeconds: 10), "no settings window was started");
        await watcher.ClickAsync(service, menu, layout.Named("Settings...").Id);
        // Time for a second window to show up, if the second click were to start one. The list of
        // ids must stay the same.
        Thread.Sleep(500);
        Assert.Equal(panels, Children(wallpaper.Process.Id, "--panel", folder.File("prefs.json")));
        // The windows were started by the background and are not in the programs list, so Dispose
        // would not end them.
        foreach (int pid in panels)
        {
            using Process panel = Process.GetProcessById(pid);
            panel.Kill();
            panel.WaitForExit();
        }

        await watcher.ClickAsync(service, menu, layout.Named("Quit").Id);
        Assert.True(wallpaper.Process.WaitForExit(TimeSpan.FromSeconds(15)), "Quit did not end the background: " + wallpaper.Errors);
        // The wait with a time limit can return before the redirected output is fully read; this
        // one also waits for that.
        wallpaper.Process.WaitForExit();
        Assert.Equal(0, wallpaper.Process.ExitCode);
    }

    [SkippableFact]
    public async Task Without_a_tray_it_says_so_once_draws_on_and_registers_when_a_tray_starts()
    {
        Begin();
        StartedProgram wallpaper = Start();
        // Drawing comes first: a missing tray must not hold up the background.
        Assert.True(Eventually.Holds(() => Moving(x!), timeoutSeconds: 40), "the background is not drawing: " + wallpaper.Errors);
        Assert.True(Eventually.Holds(() => wallpaper.Errors.Contains("no tray", StringComparison.Ordinal), timeoutSeconds: 10), wallpaper.Errors);

        // Only now does the watcher's name appear on the bus, so the program has to notice it
        // while running.
        watcher = await TestWatcher.StartAsync(bus!.Address);
        Assert.True(Eventually.Holds(() => !watcher.Registered.IsEmpty, timeoutSeconds: 15), "the icon did not register with a tray that came later: " + wallpaper.Errors);
        Assert.True(Moving(x!), "the background stopped drawing");
        // Lines are matched in any letter case and after the late registration, so neither a
        // repeated complaint nor a message about the tray's arrival may be written.
        string[] trayLines = [.. wallpaper.Errors.Split('\n').Where(l => l.Contains("tray", StringComparison.OrdinalIgnoreCase))];
        Assert.Single(trayLines);
        Assert.StartsWith("tiltscape: no tray on this desktop shows the icon", trayLines[0]);
    }

    /// <summary>
    /// Clients go before the servers they use: the programs first, then the watcher, its bus and
    /// the X server. The folder goes last because it holds the bus socket and the preference file.
    /// The fields are null when Begin skipped the test part way.
    /// </summary>
    public void Dispose()
    {
        foreach (StartedProgram p in programs)
        {
            p.Stop();
        }
        watcher?.Dispose();
        bus?.Dispose();
        x?.Dispose();
        folder.Dispose();
    }

    /// <summary>The child processes of <paramref name="parent"/> whose command line holds each of <paramref name="words"/>.</summary>
    private static int[] Children(int parent, params string[] words)
    {
        // Linux lists children by the thread that created them, so each thread of the parent has
        // to be looked at. The parent must still be running, or listing its threads throws.
        var found = new List<int>();
        foreach (string task in Directory.EnumerateDirectories($"/proc/{parent}/task"))
        {
            string children;
            try
            {
                children = File.ReadAllText(Path.Combine(task, "children"));
            }
            catch (IOException)
            {
                // The thread ended between the listing and the read.
                continue;
            }
            foreach (string pid in children.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string[] args;
                try
                {
                    // Arguments are separated by NUL characters, so each word has to equal a whole
                    // argument and not just part of one.
                    args = File.ReadAllText($"/proc/{pid}/cmdline").Split('\0');
                }
                catch (IOException)
                {
                    continue;
                }
                if (words.All(args.Contains))
                {
                    found.Add(int.Parse(pid, System.Globalization.CultureInfo.InvariantCulture));
                }
            }
        }
        // Sorted, so that two results can be compared whatever order the threads came in.
        return [.. found.Order()];
    }

    private static int TrayPauseId(ReadItem layout) => layout.Named("Go on").Id;

    /// <summary>
    /// The tooltip is a structure of icon name, pixmaps, title and text; index 3 is the text.
    /// </summary>
    private static string ToolTip(Dictionary<string, VariantValue> item) => item["ToolTip"].GetItem(3).GetString();

    /// <summary>
    /// Polls an asynchronous check, about every 50 ms. The limit is tested only between attempts,
    /// so a slow attempt can run past it, and an exception from the check ends the wait.
    /// </summary>
    private static async Task<bool> Within(Func<Task<bool>> done, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (await done())
            {
                return true;
            }
            await Task.Delay(50);
        }
        return false;
    }

    /// <summary>
    /// Null stands for a missing file, one that does not parse yet and one without the key, so a
    /// caller that polls simply tries again.
    /// </summary>
    private string? StoredScene()
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(folder.File("prefs.json")));
            return doc.RootElement.TryGetProperty("scenes_selection", out JsonElement s) ? s.GetString() : null;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return null;
        }
    }

    /// <summary>Whether two grabs some time apart differ.</summary>
    private static bool Moving(OwnXServer server, double seconds = 0.25)
    {
        RootPicture first = server.Screenshot();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        RootPicture second = server.Screenshot();
        // Every sixth pixel each way is enough to see motion: 107 columns by 60 rows, 6420 points
        // on this screen. A change that falls between those points goes unnoticed.
        for (int y = 2; y < H; y += 6)
        {
            for (int x = 2; x < W; x += 6)
            {
                if (first[x, y] != second[x, y])
                {
                    return true;
                }
            }
        }
        return false;
    }

    private void Begin()
    {
        // Stored in the field before anything can skip, so Dispose still ends the X server when
        // the bus is missing.
        x = OwnXServer.Start(W, H, out string? missing);
        Skip.If(x is null, missing);
        bus = SessionBus.Start(folder, out missing);
        Skip.If(bus is null, missing);
    }

    private StartedProgram Start()
    {
        var start = new ProcessStartInfo(BuiltProgram.Path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in (string[])["--wallpaper", "--seconds", "120", "--prefs", folder.File("prefs.json"), "--seed", "1"])
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["DISPLAY"] = x!.Display;
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = bus!.Address;
        start.Environment["HOME"] = folder.Path;
        start.Environment["XDG_CONFIG_HOME"] = folder.File("config");
        // The program gets this folder ready made, while the config folder is only named.
        start.Environment["XDG_RUNTIME_DIR"] = Directory.CreateDirectory(folder.File("runtime")).FullName;
        // Removed so that a test run from a Wayland session does not pass the tester's own display
        // on to the program.
        start.Environment.Remove("WAYLAND_DISPLAY");
        var program = new StartedProgram(Process.Start(start)!);
        // Listed at once, so Dispose stops the program even when a later assertion fails.
        programs.Add(program);
        return program;
    }
}
