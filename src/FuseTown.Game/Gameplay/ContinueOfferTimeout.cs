using System.Globalization;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// A headless run has nobody to answer the continue offer, which would wait for ever. Left untaken for
/// <see cref="OfferSeconds"/> of game time it is declined as a player declines it, so the level fails
/// by time as it does for a player who lets the offer go.
/// </summary>
public sealed class ContinueOfferTimeout : IHostService
{
    public const double OfferSeconds = 10;

    /// <summary>How a replay names it among a run's helpers.</summary>
    public const string Name = "continue-offer-timeout";

    private double? _openedAt;

    public void FrameEnd(GameHost host)
    {
        var ui = UIManager.instance;
        if (ui is null || !ui.IsAlive || ui.ContinuePanel is not { ActiveSelf: true })
        {
            _openedAt = null;
            return;
        }

        _openedAt ??= host.Clock.Time;
        if (host.Clock.Time - _openedAt.Value >= OfferSeconds)
        {
            _openedAt = null;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Headless run: the continue offer was not taken within {OfferSeconds:0} s; it is declined."));
            using var bound = host.Bind();
            ui.CancelWatchVideo();
        }
    }
}
