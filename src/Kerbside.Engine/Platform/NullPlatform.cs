namespace Kerbside.Engine;

/// <summary>No operating system: records what would have happened.</summary>
public sealed class NullPlatform : IPlatform
{
    public readonly List<string> Opened = new();
    public string Clipboard = "";
    public int Rumbles;
    public float LastRumble;
    public bool Fullscreen { get; set; }
    public (int Width, int Height) WindowSize = (1280, 720);

    public void SetFullscreen(bool on) => Fullscreen = on;
    /// <summary>A stand-in window that takes the sizes asked for, as a real one does a frame later (none: sizes are only recorded).</summary>
    public NullRenderer? Window;

    public void SetWindowSize(int width, int height)
    {
        WindowSize = (width, height);
        if (Window == null || Fullscreen) return;
        Window.Width = width;
        Window.Height = height;
    }

    /// <summary>Set to have every address fail to open, as on a system without a browser.</summary>
    public bool FailToOpen;

    public void OpenUrl(Uri address)
    {
        if (FailToOpen) throw new InvalidOperationException("no opener for " + address.Scheme + " addresses");
        Opened.Add(address.AbsoluteUri);
    }
    public void SetClipboard(string text) => Clipboard = text;

    public void Rumble(float seconds)
    {
        Rumbles++;
        LastRumble = seconds;
    }
}
