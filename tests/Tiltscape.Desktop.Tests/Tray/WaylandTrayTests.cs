/*
 * Runs the built program as a Wayland wallpaper and checks its tray menu from the outside, over
 * D-Bus. A private session bus, a watcher on it and a headless sway are started first, and the
 * program is then launched with that bus's address in its environment. Menu entries are found by
 * label and clicked by id. The effect of a click is judged by the menu's next layout, by whether
 * two screenshots differ, and at the end by the program's last output and exit status.
 */
using Tiltscape.Desktop.Tests.Support;
using Tiltscape.Desktop.Tests.Wayland;

namespace Tiltscape.Desktop.Tests.Tray;

/// <summary>The Wayland background's tray icon, under a headless sway with a session bus and tray watcher of the test's own.</summary>
public sealed class WaylandTrayTests
{
    [SkippableFact]
    public async Task The_menu_names_the_output_s_scene_pauses_the_drawing_and_quits()
    {
        string? why = HeadlessSway.WhyNot();
        Skip.If(why is not null, why);
        using var folder = new TempFolder();
        using SessionBus? bus = SessionBus.Start(folder, out string? missing);
        Skip.If(bus is null, missing);
        using TestWatcher watcher = await TestWatcher.StartAsync(bus.Address);
        string prefs = folder.Write("prefs.json", """{ "scenes_selection": "Scene 8", "resolution": 3, "anti_aliasing": 0 }""");
        using HeadlessSway sway = HeadlessSway.Start([(320, 180)]);
        using var wallpaper = new WallpaperProcess(sway, new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address }, "--wallpaper", "--prefs", prefs, "--seconds", "120");
        wallpaper.WaitFor(@"HEADLESS-1: the background, 320x180 pixels");
        Assert.True(Eventually.Holds(() => !watcher.Registered.IsEmpty, timeoutSeconds: 20), "the icon did not register: " + wallpaper.Error);
        (string service, _) = watcher.Registered.Single();
        string menu = (await watcher.ItemPropertiesAsync(service))["Menu"].GetObjectPathAsString();

        ReadItem layout = await watcher.LayoutAsync(service, menu);
        Assert.True(layout.Named("Scene 8").On);
        Assert.True(Changing(sway, folder), "the background is not drawing: " + wallpaper.Error);

        await watcher.ClickAsync(service, menu, layout.Named("Pause").Id);
        bool offered = false;
        // The click and the relabelled entry are not one step, so the layout is read again up to
        // 200 times, 50 ms apart, which allows at least 10 seconds.
        for (int i = 0; i < 200 && !offered; i++)
        {
            offered = (await watcher.LayoutAsync(service, menu)).All().Any(item => item.Label == "Go on");
            await Task.Delay(50);
        }
        Assert.True(offered, "the menu did not offer Go on");
        // A frame already under way when the label changed may still reach the screen, and it
        // would make the two screenshots below differ.
        Thread.Sleep(300);
        Assert.False(Changing(sway, folder), "frames were drawn while paused");
        await watcher.ClickAsync(service, menu, (await watcher.LayoutAsync(service, menu)).Named("Go on").Id);
        Assert.True(Eventually.Holds(() => Changing(sway, folder), timeoutSeconds: 10), "the background did not go on");

        // Reuses the id from the first layout, so it relies on Quit keeping its id while Pause
        // turns into Go on and back.
        await watcher.ClickAsync(service, menu, layout.Named("Quit").Id);
        wallpaper.WaitFor(@"HEADLESS-1: \d+ frames drawn", seconds: 15);
        Assert.Equal(0, wallpaper.WaitForExit(15));
    }

    /// <summary>Whether two screenshots a second apart differ.</summary>
    private static bool Changing(HeadlessSway sway, TempFolder folder)
    {
        // Compares the PNG files byte for byte, so a single changed pixel counts as drawing. Both
        // files are overwritten on each call.
        byte[] first = File.ReadAllBytes(sway.Screenshot("HEADLESS-1", folder.File("a.png")));
        Thread.Sleep(1000);
        byte[] second = File.ReadAllBytes(sway.Screenshot("HEADLESS-1", folder.File("b.png")));
        return !first.AsSpan().SequenceEqual(second);
    }
}
