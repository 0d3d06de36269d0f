using System.Diagnostics;
using Hizawa.Engine;

namespace Hizawa.Desktop;

/// <summary>Opens a checked address in the system browser: the address is one argument, never a shell command line.</summary>
public sealed class SystemUrlLauncher(ILog log) : IUrlLauncher
{
    /// <inheritdoc />
    public void Open(Uri address)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(address.AbsoluteUri);
        try { Process.Start(psi)?.Dispose(); }
        catch (System.ComponentModel.Win32Exception ex) { log.Write($"browser: could not start {opener}: {ex.Message}"); }
    }
}
