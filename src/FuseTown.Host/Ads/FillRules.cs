namespace FuseTown.Host.Ads;

/// <summary>
/// How a simulated network's loads answer: one rule per ad unit or placement id that has its own, the
/// default for the rest. Guarded by the networks' gate: the default takes it itself, the other calls run
/// with it held.
/// </summary>
internal sealed class FillRules(string network, object gate)
{
    private readonly Dictionary<string, AdFill> _own = new(StringComparer.Ordinal);
    private AdFill _default = AdFill.Filled();

    public AdFill Default
    {
        get
        {
            lock (gate)
            {
                return _default;
            }
        }

        set
        {
            var checkedFill = value.Checked(network, "the default");
            lock (gate)
            {
                _default = checkedFill;
            }
        }
    }

    public void SetLocked(string id, AdFill fill) => _own[id] = fill.Checked(network, id);

    public AdFill ForLocked(string id) => _own.TryGetValue(id, out var fill) ? fill : _default;
}
