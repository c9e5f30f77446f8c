using System.Collections.Concurrent;
using System.Numerics;
using FuseTown.Game.Core;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Audio;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.Host.Scenes;
using FuseTown.TownBuilder;

namespace FuseTown.Game.Tests.Missions;

/// <summary>
/// One level of <see cref="MissionScene"/> in a headless game, with every sound played recorded against
/// game time. <see cref="Play"/> runs the start cut-scene out, so the player is on and looking along +Z.
/// </summary>
internal sealed class MissionRig : SceneRig
{
    // One library per level, made once; levels made side by side do not wait for each other.
    private static readonly ConcurrentDictionary<int, Lazy<ContentLibrary>> Contents = new();

    private MissionRig(int level, int coins, int levelCompleted, SoundRecorder sounds)
        : base(new GameTestHost(ContentFor(level), configure: host =>
        {
            var clock = host.Clock;
            sounds.Clock = () => clock.Time;
            AudioService.For(host).Output = sounds;
        }))
    {
        Sounds = sounds;
        Headless.LoadScene(MissionScene.Name);
        Data = Game.Host.GetAsset<GameData>("GameData") ?? throw new InvalidOperationException("no GameData asset");
        Data.Coins = coins;
        Data.LevelCompleted = levelCompleted;
        Level = level;
    }

    public SoundRecorder Sounds { get; }

    public GameData Data { get; }

    public int Level { get; }

    public GamePlayHandler Setup => GamePlayHandler.instance!;

    public UIManager Ui => UIManager.instance!;

    public SceneObject Player => Find("Player");

    public Interact Interact => Player.GetComponent<Interact>()!;

    public PlayerManager PlayerManager => Player.GetComponent<PlayerManager>()!;

    public FireMaker Cracker => Find("Cracker").GetComponent<FireMaker>()!;

    public FireMaker Candle => Find("Candle").GetComponent<FireMaker>()!;

    public SceneObject Place => Find("Place");

    /// <summary>The level loaded, the first frame run (creation and start hooks), the start cut-scene still running.</summary>
    public static MissionRig Load(int level, int coins = 1000, int levelCompleted = 0)
    {
        var rig = new MissionRig(level, coins, levelCompleted, new SoundRecorder());
        rig.Headless.RunFrames(1);
        return rig;
    }

    /// <summary>The level loaded and its start cut-scene over: the player is on.</summary>
    public static MissionRig Play(int level, int coins = 1000, int levelCompleted = 0)
    {
        var rig = Load(level, coins, levelCompleted);
        rig.Headless.RunForGameTime(LevelPlan.All[level].StartLength + 0.05);
        Assert.True(rig.Player.ActiveSelf, "the start cut-scene should have handed over to the player");
        return rig;
    }

    /// <summary>The player arrives at (or leaves) a volume, as the physics reports it to both objects.</summary>
    public void Touch(SceneObject volume, bool enter = true, SceneObject? who = null)
    {
        who ??= Player;
        GameHost.SendTrigger(volume, who, enter);
        GameHost.SendTrigger(who, volume, enter);
    }

    /// <summary>A solid box whose near face is <paramref name="distance"/> ahead of the player's eyes.</summary>
    public SceneObject Ahead(float distance, string tag, string name = "Thing")
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = MissionScene.Eyes + new Vector3(0f, 0f, distance + 0.5f);
        o.AddComponent<BoxCollider>().size = Vector3.One;
        return o;
    }

    /// <summary>A trigger volume away from everything else.</summary>
    public SceneObject Volume(string name, string tag = "Untagged")
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = new Vector3(-80f, 0f, -80f);
        var box = o.AddComponent<BoxCollider>();
        box.isTrigger = true;
        return o;
    }

    /// <summary>The mission lines of the log, in order, since the log was last cleared.</summary>
    public List<string> Lines(params string[] among) =>
        Game.LogSink.Lines.Select(l => l.Message).Where(among.Contains).ToList();

    public int Count(string line) => Game.LogSink.Lines.Count(l => l.Message == line);

    public bool Shown(Component? widget) => widget != null && widget.SceneObject.ActiveSelf;

    private static ContentLibrary ContentFor(int level) =>
        Contents.GetOrAdd(level, l => new Lazy<ContentLibrary>(() => GameTestHost.ContentWith((MissionScene.Name, MissionScene.Yaml(l))))).Value;
}

/// <summary>An audio output that plays nothing and remembers which clip started at what game time.</summary>
internal sealed class SoundRecorder : IAudioOutput
{
    private readonly SilentAudioOutput _inner;

    public SoundRecorder()
    {
        _inner = new SilentAudioOutput(() => Clock());
    }

    public Func<double> Clock { get; set; } = () => 0;

    public List<(string Clip, double At)> Played { get; } = [];

    public bool IsAudible => false;

    public IEnumerable<string> Clips => Played.Select(p => p.Clip);

    public int CountOf(string clip) => Played.Count(p => p.Clip == clip);

    public AudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        Played.Add((clip.Name, Clock()));
        return _inner.Play(clip, volume, loop);
    }

    public void Stop(AudioVoice voice) => _inner.Stop(voice);

    public void StopAll() => _inner.StopAll();

    public bool IsPlaying(AudioVoice voice) => _inner.IsPlaying(voice);

    public void SetVolume(AudioVoice voice, float volume) => _inner.SetVolume(voice, volume);

    public void Pause(AudioVoice voice) => _inner.Pause(voice);

    public void Resume(AudioVoice voice) => _inner.Resume(voice);

    public void Update() => _inner.Update();

    public void Dispose() => _inner.Dispose();
}
