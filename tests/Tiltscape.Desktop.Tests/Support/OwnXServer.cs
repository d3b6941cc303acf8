using System.Diagnostics;

namespace Tiltscape.Desktop.Tests.Support;

/// <summary>
/// An Xvfb of the test's own (its monitor layout changes would disturb the shared display),
/// with the X tools run against it; ended by its process id.
/// </summary>
public sealed class OwnXServer : IDisposable
{
    private readonly Process server;

    private OwnXServer(Process server, string display)
    {
        this.server = server;
        Display = display;
    }

    public string Display { get; }

    /// <summary>Null, with the reason, where Xvfb or the X tools are missing.</summary>
    public static OwnXServer? Start(int width, int height, out string? missing)
    {
        foreach (string tool in (string[])["Xvfb", "xrandr", "xwininfo", "xwd"])
        {
            if (!OnPath(tool))
            {
                missing = $"{tool} is not installed (xvfb, x11-xserver-utils, x11-utils, x11-apps)";
                return null;
            }
        }
        var start = new ProcessStartInfo("Xvfb")
        {
            ArgumentList = { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-noreset", "-nolisten", "tcp" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        Process server = Process.Start(start)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        Task<string?> line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || line.Result is not { Length: > 0 } number)
        {
            server.Kill();
            server.WaitForExit();
            server.Dispose();
            missing = "Xvfb did not start";
            return null;
        }
        missing = null;
        return new OwnXServer(server, ":" + number.Trim());
    }

    /// <summary>Runs an X tool on this display; its standard output, or null when it fails.</summary>
    public string? Tool(string name, params string[] args)
    {
        var start = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = Display;
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        using Process p = Process.Start(start)!;
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? output.Result : null;
    }

    /// <summary>The root window's picture: xwd's 32-bit pixels as (r, g, b) rows.</summary>
    public RootPicture Screenshot()
    {
        // xwd now and then fails mid-grab while windows map and unmap; a second grab is the fix.
        for (int attempt = 1; ; attempt++)
        {
            var start = new ProcessStartInfo("xwd") { ArgumentList = { "-root", "-silent" }, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.Environment["DISPLAY"] = Display;
            using Process p = Process.Start(start)!;
            Task<string> errors = p.StandardError.ReadToEndAsync();
            using var bytes = new MemoryStream();
            p.StandardOutput.BaseStream.CopyTo(bytes);
            p.WaitForExit();
            RootPicture? picture = p.ExitCode == 0 ? RootPicture.TryFromXwd(bytes.ToArray()) : null;
            if (picture != null)
            {
                return picture;
            }
            Assert.True(attempt < 5, $"xwd gave no picture five times (exit {p.ExitCode}, {bytes.Length} bytes): {errors.Result.Trim()}");
            Thread.Sleep(100);
        }
    }

    public void Dispose()
    {
        if (!server.HasExited)
        {
            server.Kill();
        }
        server.WaitForExit();
        server.Dispose();
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));
}

/// <summary>A screenshot of the root window.</summary>
public sealed class RootPicture
{
    private readonly byte[] data;
    private readonly int offset;
    private readonly int stride;
    private readonly int bytesPerPixel;

    private RootPicture(byte[] data, int offset, int stride, int bytesPerPixel, int width, int height)
    {
        this.bytesPerPixel = bytesPerPixel;
        this.data = data;
        this.offset = offset;
        this.stride = stride;
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The picture in an xwd dump, or null when the dump is cut short.</summary>
    public static RootPicture? TryFromXwd(byte[] d)
    {
        if (d.Length < 100)
        {
            return null;
        }
        uint Field(int i) => (uint)((d[i * 4] << 24) | (d[(i * 4) + 1] << 16) | (d[(i * 4) + 2] << 8) | d[(i * 4) + 3]);
        int headerSize = (int)Field(0);
        int width = (int)Field(4);
        int height = (int)Field(5);
        int bytesPerPixel = (int)Field(11) / 8;
        int stride = (int)Field(12);
        int colours = (int)Field(19);
        // Least significant byte first: blue, green, red (and a pad byte at 32 bits a pixel).
        Assert.True(Field(7) == 0 && bytesPerPixel is 3 or 4, $"xwd wrote {bytesPerPixel} bytes a pixel, byte order {Field(7)}");
        int offset = headerSize + (colours * 12);
        return (long)offset + ((long)stride * height) > d.Length ? null : new RootPicture(d, offset, stride, bytesPerPixel, width, height);
    }

    /// <summary>The pixel at (x, y).</summary>
    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            int i = offset + (y * stride) + (x * bytesPerPixel);
            return (data[i + 2], data[i + 1], data[i]);
        }
    }

    /// <summary>The share of pixels that are not black along the four edges of a rectangle, a few pixels in.</summary>
    public double FilledEdges(int x, int y, int width, int height, int inset = 3)
    {
        int lit = 0, all = 0;
        void Sample(int px, int py)
        {
            (int r, int g, int b) = this[px, py];
            all++;
            lit += r + g + b > 24 ? 1 : 0;
        }
        for (int i = x + inset; i < x + width - inset; i += 4)
        {
            Sample(i, y + inset);
            Sample(i, y + height - 1 - inset);
        }
        for (int j = y + inset; j < y + height - inset; j += 4)
        {
            Sample(x + inset, j);
            Sample(x + width - 1 - inset, j);
        }
        return all == 0 ? 0 : (double)lit / all;
    }

    /// <summary>The share of pixels that are not black in a rectangle, sampled.</summary>
    public double Lit(int x, int y, int width, int height)
    {
        int lit = 0, all = 0;
        for (int j = y; j < y + height; j += 8)
        {
            for (int i = x; i < x + width; i += 8)
            {
                (int r, int g, int b) = this[i, j];
                all++;
                lit += r + g + b > 24 ? 1 : 0;
            }
        }
        return all == 0 ? 0 : (double)lit / all;
    }
}
