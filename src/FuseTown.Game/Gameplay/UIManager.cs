using FuseTown.Host;

namespace FuseTown.Game;

// Stand-in until the gameplay panels are built: only their registration and the reward entry.
public class UIManager : Component
{
    public static UIManager? instance;

    public override void OnCreate()
    {
        if (!instance.Exists())
        {
            instance = this;
        }
    }

    /// <summary>A rewarded video asked for during play earned its reward.</summary>
    public void OnWatchVideoSuccessfully() => Log.Info("UIManager: rewarded video finished; the level continues.");
}
