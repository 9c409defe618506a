using System.Diagnostics;
using Kerbside.Engine;
using Raylib_cs;

namespace Kerbside.Desktop;

/// <summary>
/// The operating system's services. Addresses go to the platform's own opener as a single argument,
/// never through a shell (raylib's opener builds a shell command, so it is not used).
/// </summary>
internal sealed class DesktopPlatform : IPlatform
{
    public void OpenUrl(Uri address)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            // The opener's chatter must not mix with our own output (scripts read it).
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        psi.ArgumentList.Add(address.AbsoluteUri);
        var p = Process.Start(psi) ?? throw new InvalidOperationException($"{opener} did not start");
        p.StandardInput.Close();
        _ = p.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        _ = p.StandardError.BaseStream.CopyToAsync(Stream.Null);
        p.EnableRaisingEvents = true;
        p.Exited += static (s, _) => ((Process)s!).Dispose();
    }

    public void SetClipboard(string text) => Raylib.SetClipboardText(text);

    public void Rumble(float seconds)
    {
        if (Raylib.IsGamepadAvailable(0)) Raylib.SetGamepadVibration(0, 0.6f, 0.6f, seconds);
    }
}
