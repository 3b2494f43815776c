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
