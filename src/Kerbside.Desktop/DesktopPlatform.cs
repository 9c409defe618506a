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

    private (int W, int H)? _pendingSize;

    public bool Fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void SetFullscreen(bool on)
    {
        if (on == Fullscreen) return;
        // Borderless over the whole monitor, as F11 does; leaving it gives the window its own size back.
        Raylib.ToggleBorderlessWindowed();
        if (!on && _pendingSize is var (w, h))
        {
            _pendingSize = null;
            SetWindowSize(w, h);
        }
    }

    public void SetWindowSize(int width, int height)
    {
        if (Fullscreen)
        {
            _pendingSize = (width, height);
            return;
        }
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw > 0 && mh > 0)
        {
            width = Math.Min(width, mw);
            height = Math.Min(height, mh);
        }
        width = Math.Max(320, width);
        height = Math.Max(200, height);
        Raylib.SetWindowSize(width, height);
        if (mw > 0 && mh > 0)
        {
            var at = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)at.X + (mw - width) / 2, (int)at.Y + (mh - height) / 2);
        }
    }
}
