/*
 * Builds an Android ACTION_SEND intent of type text/plain with _body as its EXTRA_TEXT, wraps it
 * in a chooser and starts that from the current activity.
 */
using FuseTown.Host.Android;
using FuseTown.Host.Objects;

namespace FuseTown.Game.Menus;

/// <summary>The share button: hands the configured text to the platform's share sheet.</summary>
public class Share : Component
{
    /// <summary>The text to share.</summary>
    public string? _body;

    public void ShareSimpleText()
    {
        var intentClass = new AndroidClass("android.content.Intent");
        var intent = new AndroidObject("android.content.Intent");
        // The setters change this intent in place and return it, so their results can be dropped;
        // the chooser wraps it only once it is filled.
        intent.Call<AndroidObject>("setAction", intentClass.GetStatic<string>("ACTION_SEND"));
        intent.Call<AndroidObject>("setType", "text/plain");
        intent.Call<AndroidObject>("putExtra", intentClass.GetStatic<string>("EXTRA_TEXT"), _body);
        var activity = AndroidHost.CurrentActivity;
        var chooser = intentClass.CallStatic<AndroidObject>("createChooser", intent, "Share Via");
        activity.Call("startActivity", chooser);
    }
}
