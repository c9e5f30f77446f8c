using FuseTown.Host;

namespace FuseTown.Game;

// Stand-in until the level selection screen is built: only its registration and the reward entry.
public class LevelSelection : Component
{
    public static LevelSelection? instance;

    public override void OnCreate()
    {
        if (!instance.Exists())
        {
            instance = this;
        }
    }

    /// <summary>A rewarded video asked for on this screen earned its reward.</summary>
    public void Reward() => Log.Info("LevelSelection: reward received.");
}
