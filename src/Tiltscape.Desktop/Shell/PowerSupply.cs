/*
 * Works out whether the machine runs on battery by reading one sysfs folder per supply. Read sorts
 * the folders by their "type" file, gathers flags over the whole list and only then combines them,
 * so the order of the folders does not affect the battery verdict. Files that cannot be read come
 * back from ReadLine as null and count as no evidence. Nothing is cached between calls.
 */
namespace Tiltscape.Desktop.Shell;

/// <summary>Whether the machine runs on its battery, as the kernel's power supply classes tell.</summary>
public readonly record struct PowerState(bool OnBattery, int? BatteryPercent, bool Known)
{
    public override string ToString()
    {
        // A default PowerState lands here, so its false OnBattery is not worded as mains power.
        if (!Known)
        {
            return "no power supply information";
        }
        // The leading space belongs to the value: 80 gives "on battery 80 %", and null gives plain
        // "on battery".
        string charge = BatteryPercent is int p ? $" {p} %" : string.Empty;
        return OnBattery ? $"on battery{charge}" : BatteryPercent is null ? "mains power" : $"mains power, battery{charge}";
    }
}

/// <summary>Reads /sys/class/power_supply: external supplies by their "online" flag, batteries by their "status".</summary>
public static class PowerSupply
{
    public const string SystemRoot = "/sys/class/power_supply";

    public static PowerState Read(string root = SystemRoot)
    {
        string[] supplies;
        try
        {
            supplies = Directory.GetDirectories(root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return default;
        }
        bool anyExternal = false;
        bool anyOnline = false;
        bool anyBattery = false;
        bool discharging = false;
        int? percent = null;
        foreach (string supply in supplies)
        {
            string? type = ReadLine(supply, "type");
            if (type is null)
            {
                continue;
            }
            if (string.Equals(type, "Battery", StringComparison.Ordinal))
            {
                // A mouse's or a headset's battery does not power the machine.
                if (string.Equals(ReadLine(supply, "scope"), "Device", StringComparison.Ordinal))
                {
                    continue;
                }
                anyBattery = true;
                discharging |= string.Equals(ReadLine(supply, "status"), "Discharging", StringComparison.Ordinal);
                // The first battery with a readable number supplies the percentage; later ones are
                // not averaged in. A missing file gives null, which TryParse turns down.
                if (percent is null && int.TryParse(ReadLine(supply, "capacity"), System.Globalization.CultureInfo.InvariantCulture, out int p))
                {
                    percent = Math.Clamp(p, 0, 100);
                }
            }
            else if (type is "Mains" or "USB" or "USB_C" or "USB_PD" or "USB_PD_DRP")
            {
                anyExternal = true;
                anyOnline |= string.Equals(ReadLine(supply, "online"), "1", StringComparison.Ordinal);
            }
        }
        if (!anyExternal && !anyBattery)
        {
            return default;
        }
        // A battery reporting "Full" beside a Mains supply with online 0 counts as on battery,
        // while a battery that is not discharging with no external supply listed does not.
        bool onBattery = anyBattery && (discharging || (anyExternal && !anyOnline));
        return new PowerState(onBattery, percent, Known: true);
    }

    private static string? ReadLine(string folder, string name)
    {
        try
        {
            // The kernel ends these values with a newline, which would defeat the exact
            // comparisons in Read.
            return File.ReadAllText(Path.Combine(folder, name)).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
