namespace FuseTown.Host.Android;

/// <summary>The game's host application on the platform's Android interface.</summary>
public static class AndroidHost
{
    /// <summary>The activity the game runs in; intents are started through it.</summary>
    public static AndroidObject CurrentActivity { get; } = AndroidObject.NewActivity();
}
