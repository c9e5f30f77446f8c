using System.Globalization;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// The HUD's coin counter: when the balance changes during a mission (the crackers, the duck) it counts
/// to the new balance in about half a second of real time, so the player sees the charge. Nothing is
/// formatted while it rests.
/// </summary>
internal sealed class CoinCountUp
{
    private const double CountSeconds = 0.5;

    private int _shown;
    private int _target;
    private int _step = 1;
    private double _carry;

    /// <summary>The balance shown at the start, with nothing to count.</summary>
    public void Reset(int coins) => _shown = _target = coins;

    public void Tick(int coins, Text label, float realDelta)
    {
        if (coins != _target)
        {
            _target = coins;
            _step = Math.Max(1, (int)Math.Ceiling(Math.Abs(_target - _shown) / (CountSeconds * 60)));
        }

        if (_shown == _target)
        {
            return;
        }

        _carry += realDelta * 60;
        int steps = (int)_carry;
        if (steps == 0)
        {
            return;
        }

        _carry -= steps;
        long next = _shown + ((long)Math.Sign(_target - _shown) * _step * steps);
        _shown = _target > _shown ? (int)Math.Min(next, _target) : (int)Math.Max(next, _target);
        label.text = _shown.ToString(CultureInfo.InvariantCulture);
    }
}
