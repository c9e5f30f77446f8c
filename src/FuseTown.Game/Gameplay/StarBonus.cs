namespace FuseTown.Game.Gameplay;

/// <summary>What a level's third star asks for, beside the win and the par time.</summary>
public enum StarBonus
{
    /// <summary>Won without a rewarded video: not opened by one, no continue bought with one.</summary>
    NoVideo,

    /// <summary>Far enough from the cracker when it goes off (the fuse missions).</summary>
    ClearOfBlast,

    /// <summary>Won without the police car ever coming close.</summary>
    Unseen,
}
