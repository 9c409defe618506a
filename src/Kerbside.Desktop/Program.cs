using Kerbside.Game;

namespace Kerbside.Desktop;

public static class Program
{
    public static int Main(string[] args) =>
        GameApp.Run(args, static () => new RaylibWindowSystem(), Console.Out, Console.Error);
}
