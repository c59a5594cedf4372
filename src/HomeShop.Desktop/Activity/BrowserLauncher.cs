using System.ComponentModel;
using System.Diagnostics;
using HomeShop.Engine.Platform;

namespace HomeShop.Desktop.Activity;

/// <summary>
/// Opens a checked web address in the user's browser through xdg-open. The address is one
/// argument of its own (no shell is involved), so nothing in it can become a command.
/// </summary>
public static class BrowserLauncher
{
    public static bool TryOpen(Uri address)
    {
        var start = new ProcessStartInfo("xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        start.ArgumentList.Add(address.AbsoluteUri);
        try
        {
            var process = Process.Start(start);
            if (process == null) return false;
            // Reaped in the background so no zombie is left behind.
            _ = process.WaitForExitAsync().ContinueWith(_ => process.Dispose(), TaskScheduler.Default);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            PlatformLog.Warning($"The browser could not be started (xdg-open): {e.Message}");
            return false;
        }
    }
}
