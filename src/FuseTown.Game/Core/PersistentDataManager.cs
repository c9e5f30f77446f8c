using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Storage;

namespace FuseTown.Game.Core;

/// <summary>
/// Keeps the shared <see cref="GameData"/> across runs: loads it from the preference store at start and
/// writes it back when asked and at quit. Lives in the start-up scene and survives every scene load.
/// </summary>
public class PersistentDataManager : Component
{
    /// <summary>The preference store key of the stored progress.</summary>
    public const string StoreKey = "GameData";

    /// <summary>Where an unreadable stored text is kept, so the next save does not wipe the only copy.</summary>
    public const string UnreadableKey = "GameData.unreadable";

    public static PersistentDataManager? instance
    {
        get => HostLocal<PersistentDataManager>.Value;
        set => HostLocal<PersistentDataManager>.Value = value;
    }

    /// <summary>The shared progress record (scene configuration).</summary>
    public GameData? gameData;

    public override void OnCreate()
    {
        if (instance.Exists())
        {
            // A later copy of the start-up objects: the first manager keeps the record.
            SceneObject.Destroy();
            return;
        }

        instance = this;
        SceneObject.MakePersistent();
    }

    public override void OnStart() => LoadData();

    public override void OnQuit() => SaveData();

    /// <summary>Writes the record to the preference store; the store decides when it reaches the disk.</summary>
    public void SaveData()
    {
        if (gameData is null)
        {
            Log.Error("PersistentDataManager: no GameData is set on \"" + SceneObject.Path + "\"; nothing was saved.");
            return;
        }

        Prefs.SetString(StoreKey, GameDataJson.Write(gameData));
        Log.Info("Saving GameData to the preference store: " + Prefs.GetString(StoreKey, string.Empty));
    }

    /// <summary>Copies the stored progress into the record; with nothing stored the configured values stay.</summary>
    public void LoadData()
    {
        if (gameData is null)
        {
            Log.Error("PersistentDataManager: no GameData is set on \"" + SceneObject.Path + "\"; nothing was loaded.");
            return;
        }

        var text = Prefs.GetString(StoreKey, string.Empty);
        if (!GameDataJson.TryRead(text, out var loaded, out var error))
        {
            Prefs.SetString(UnreadableKey, text);
            Log.Error("GameData in the preference store could not be read: " + error +
                ". The progress keeps its configured values; the stored text was kept under \"" + UnreadableKey + "\".");
            return;
        }

        if (loaded is null)
        {
            Log.Info("Game is played first time. No GameData found.");
            return;
        }

        Log.Info("Loading GameData from the preference store.");
        gameData.LevelCompleted = loaded.LevelCompleted;
        gameData.Coins = loaded.Coins;
        gameData.TotalScores = loaded.TotalScores;
        gameData.PlayerName = loaded.PlayerName;
        gameData.SetPlayerName = loaded.SetPlayerName;
    }
}
