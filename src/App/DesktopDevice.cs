using System.Diagnostics;
using System.Globalization;
using RushCity.Platform;

namespace RushCity.App;

/// <summary>What the desktop tells us about itself, and how it opens links.</summary>
internal static class DesktopDevice
{
    public const int FallbackMemoryMB = 4096;

    /// <summary>Installed memory in MB from /proc/meminfo, or the fallback when it cannot be read.</summary>
    public static int SystemMemoryMB()
    {
        try
        {
            return ParseMemTotalMB(File.ReadAllText("/proc/meminfo")) ?? FallbackMemoryMB;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FallbackMemoryMB;
        }
    }

    /// <summary>The "MemTotal:  16315660 kB" line, in MB.</summary>
    public static int? ParseMemTotalMB(string meminfo)
    {
        foreach (var line in meminfo.Split('\n'))
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
            var parts = line["MemTotal:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var kb) || kb <= 0)
                return null;
            var unit = parts.Length > 1 ? parts[1] : "kB";
            if (unit != "kB") return null;
            return (int)Math.Min(int.MaxValue, kb / 1024);
        }
        return null;
    }

    /// <summary>Null when a display is there to open a window on; otherwise what is missing. Opening a window with
    /// none makes the native library crash a few seconds later instead of failing cleanly.</summary>
    public static string? MissingDisplay() => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
        ? MissingDisplay(Environment.GetEnvironmentVariable, Path.Exists)
        : null;

    internal static string? MissingDisplay(Func<string, string?> env, Func<string, bool> exists)
    {
        var wayland = env("WAYLAND_DISPLAY");
        if (!string.IsNullOrWhiteSpace(wayland)) return null;
        var display = env("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) return "no display found (neither DISPLAY nor WAYLAND_DISPLAY is set)";
        // A local display ":N" or ":N.S" answers on its socket; remote ones ("host:N") are left to the library.
        if (display.StartsWith(':'))
        {
            var number = display[1..].Split('.')[0];
            if (number.Length > 0 && number.All(char.IsAsciiDigit) && !exists($"/tmp/.X11-unix/X{number}"))
                return $"the display {display} is not running (no /tmp/.X11-unix/X{number})";
        }
        return null;
    }

    /// <summary>Hands an http(s) address to the desktop's opener. The address is one argument; no shell sees it.</summary>
    public static void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return;
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"Could not open {uri.AbsoluteUri}: {e.Message}");
        }
    }
}
