using Kerbside.Engine;

namespace Kerbside.Game;

/// <summary>The menu's panels and choices. (Being built.)</summary>
public sealed class Main_Menu : Behaviour
{
    /// <summary>Chosen mode: 1 city 1, 2 city 2, 3 highway, 4 off-road; 0 none yet.</summary>
    public static int y;

    /// <summary>Chosen level number, counted from 1.</summary>
    public static int levlnum;

    /// <summary>Chosen paint: 1 red, 2 blue, 3 white; 0 none chosen.</summary>
    public static int z;

    public void Select_Level(int Level)
    {
        levlnum = Level;
        PlayerPrefs.SetInt(Keys.Levels, Level);
    }
}
