using Kerbside.Engine;
using Kerbside.Kits.Share;

namespace Kerbside.Game.Frontend;

/// <summary>
/// The share button: hands a subject and the store link to the system's share mechanism. A notice it
/// raises stays with the button's screen.
/// </summary>
public sealed class SocialMedia_Sharing : Behaviour
{
    /// <summary>Subject of the share.</summary>
    public string name = "";

    /// <summary>Text of the share: the link to the game's store page.</summary>
    public string AppstoreLink = "";

    /// <summary>The screen the share button is on: what the share says there goes when the player leaves it.</summary>
    public GameObject? screen;

    public void ShareOnAllAppsInstalled()
    {
        var intentClass = ObjectBridge.Class(ObjectBridge.IntentClass);
        var intent = ObjectBridge.New(ObjectBridge.IntentClass);
        intent.Call("setAction", intentClass.GetStatic<string>("ACTION_SEND"));
        intent.Call("setType", "text/plain");
        intent.Call("putExtra", intentClass.GetStatic<string>("EXTRA_SUBJECT"), name);
        intent.Call("putExtra", intentClass.GetStatic<string>("EXTRA_TEXT"), AppstoreLink);
        var activity = ObjectBridge.Class(ObjectBridge.PlayerClass).GetStatic<BridgeObject>("currentActivity");
        activity.Call("startActivity", intent);
        if (screen != null) Notice.TieTo(screen);
    }
}
