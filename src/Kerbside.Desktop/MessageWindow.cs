using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Kerbside.Desktop;

/// <summary>
/// A small plain window of its own, opened after the game's window has closed: a heading, a few lines
/// (a long path wraps at its separators), an OK button and, when there is something to copy, a copy
/// button. Enter, Space and Escape close it too.
/// </summary>
internal static class MessageWindow
{
    private static readonly RlColor Night = new(0x16, 0x20, 0x2B, 255);
    private static readonly RlColor Surface = new(0x24, 0x34, 0x47, 255);
    private static readonly RlColor Accent = new(0xF2, 0xB7, 0x05, 255);
    private static readonly RlColor Ink = new(0x1B, 0x24, 0x30, 255);
    private static readonly RlColor Paper = new(0xF4, 0xF1, 0xEA, 255);

    private const int Width = 760, Margin = 28, HeadingPx = 26, BodyPx = 20, LineHeight = 28, ButtonHeight = 44;

    /// <summary>
    /// Shows the message until it is closed, in the game's window when <paramref name="reuse"/> (else in
    /// one it opens and leaves open); false when no window could be opened.
    /// </summary>
    public static bool Show(string heading, IReadOnlyList<string> lines, string? copyText, string? shotPath, bool reuse)
    {
        if (reuse) EndWhateverWasBegun();
        else
        {
            Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
            // A first guess at the height: the window is sized to the lines once they are wrapped.
            Raylib.InitWindow(Width, 240, "Kerbside");
            if (!Raylib.IsWindowReady()) return false;
        }
        Raylib.SetWindowTitle("Kerbside");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(30);
        var fonts = new Fonts();
        var title = fonts.Get(bold: true, HeadingPx);
        var body = fonts.Get(bold: false, BodyPx);
        var wrapped = new List<string>();
        foreach (var line in lines) Wrap(body, line, Width - 2 * Margin, wrapped);
        int textTop = Margin + HeadingPx + 18;
        int buttonsTop = textTop + wrapped.Count * LineHeight + 20;
        int height = buttonsTop + ButtonHeight + Margin;
        Raylib.SetWindowSize(Width, height);

        var ok = new Rectangle(Width - Margin - 120, buttonsTop, 120, ButtonHeight);
        var copy = new Rectangle(ok.X - 16 - 170, buttonsTop, 170, ButtonHeight);
        bool copied = false;
        for (int frame = 0; !Raylib.WindowShouldClose(); frame++)
        {
            var mouse = Raylib.GetMousePosition();
            bool click = Raylib.IsMouseButtonPressed(MouseButton.Left);
            if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter) || Raylib.IsKeyPressed(KeyboardKey.Space) ||
                Raylib.IsKeyPressed(KeyboardKey.Escape) || (click && Raylib.CheckCollisionPointRec(mouse, ok)))
                break;
            if (copyText != null && click && Raylib.CheckCollisionPointRec(mouse, copy))
            {
                Raylib.SetClipboardText(copyText);
                copied = true;
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Night);
            Fonts.Draw(title, heading, 0, heading.Length, new Vector2(Margin, Margin), HeadingPx, Paper);
            for (int i = 0; i < wrapped.Count; i++)
                Fonts.Draw(body, wrapped[i], 0, wrapped[i].Length, new Vector2(Margin, textTop + i * LineHeight), BodyPx, Paper);
            if (copyText != null)
                Button(body, copy, copied ? "Copied" : "Copy path", Surface, Paper, Raylib.CheckCollisionPointRec(mouse, copy));
            Button(body, ok, "OK", Accent, Ink, Raylib.CheckCollisionPointRec(mouse, ok));
            // The size asked for lands a frame or two later: the picture waits for it.
            bool shoot = shotPath != null && frame == 3;
            if (shoot) RaylibRenderer.SaveScreenshot(shotPath!);
            Raylib.EndDrawing();
            if (shoot) break;
        }
        return true;
    }

    /// <summary>
    /// The frame the error broke off may have left a 3D view, a shader, a clip or an off-screen target
    /// on: each end is harmless when its begin never came.
    /// </summary>
    private static void EndWhateverWasBegun()
    {
        Raylib.EndTextureMode();
        Raylib.EndScissorMode();
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
        Raylib.EndMode3D();
        Raylib.EndMode2D();
    }

    private static void Button(in Face face, Rectangle r, string label, RlColor fill, RlColor text, bool hover)
    {
        var f = hover ? Lighter(fill) : fill;
        Raylib.DrawRectangleRounded(r, 0.3f, 8, f);
        float w = Measure(face, label);
        Fonts.Draw(face, label, 0, label.Length, new Vector2(r.X + (r.Width - w) / 2, r.Y + (r.Height - BodyPx) / 2 - 2), BodyPx, text);
    }

    private static RlColor Lighter(RlColor c) =>
        new((byte)Math.Min(255, c.R + 20), (byte)Math.Min(255, c.G + 20), (byte)Math.Min(255, c.B + 20), c.A);

    private static float Measure(in Face face, string s)
    {
        float w = 0;
        foreach (var ch in s) w += Fonts.Advance(face, ch, BodyPx);
        return w;
    }

    /// <summary>Breaks a line to the width, after a space or a path separator where it can, else anywhere.</summary>
    internal static void Wrap(in Face face, string line, float width, List<string> into)
    {
        int start = 0;
        while (start < line.Length)
        {
            float w = 0;
            int end = start, lastBreak = -1;
            while (end < line.Length)
            {
                var a = Fonts.Advance(face, line[end], BodyPx);
                if (w + a > width && end > start) break;
                w += a;
                if (line[end] is ' ' or '/' or '\\') lastBreak = end + 1;
                end++;
            }
            if (end < line.Length && lastBreak > start) end = lastBreak;
            into.Add(line[start..end].TrimEnd());
            start = end;
            while (start < line.Length && line[start] == ' ') start++;
        }
        if (line.Length == 0) into.Add("");
    }
}
