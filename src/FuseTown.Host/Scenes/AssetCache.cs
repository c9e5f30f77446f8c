/*
 * Makes each data asset on first request and returns the same instance afterwards, keyed by
 * case-sensitive name. Get finds the definition in the host's content, creates the object, then
 * lets its field plans fill it; an unknown name is logged and gives null.
 */
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Scenes;

/// <summary>The run's data assets: one instance of each, made from its content file on first use.</summary>
public sealed class AssetCache
{
    private readonly GameHost _host;
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);

    internal AssetCache(GameHost host) => _host = host;

    public object? Get(string name)
    {
        if (_assets.TryGetValue(name, out var existing))
        {
            return existing;
        }

        var def = _host.Content.FindAssetDef(name);
        if (def == null)
        {
            Log.Error($"Asset \"{name}\" is not in the content.");
            return null;
        }

        var instance = Activator.CreateInstance(def.Type)!;
        // Stored before the fields are filled, so a request for this name during the fill finds
        // this instance instead of making another.
        _assets[name] = instance;
        var ctx = new BuildContext(_host);
        foreach (var f in def.Fields)
        {
            f.Apply(instance, ctx);
        }

        if (instance is INamedAsset named)
        {
            named.AssetName = name;
        }

        return instance;
    }

    public T? Get<T>(string name)
        where T : class => Get(name) as T;
}
