/*
 * Indexes the types of the given assemblies, and of the host's own, under both short and full
 * name. Find then picks the one type that fits a required base. It doesn't throw on failure but
 * returns null with a problem text, which the parsers turn into an error with a place in the file.
 */
using System.Reflection;

namespace FuseTown.Host.Scenes;

/// <summary>Finds component and data types by name for the scene files.</summary>
public sealed class TypeRegistry
{
    private readonly Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);

    public TypeRegistry(IEnumerable<Assembly> assemblies)
    {
        // Distinct keeps the host assembly from being indexed twice if the caller passes it too.
        foreach (var asm in assemblies.Append(typeof(TypeRegistry).Assembly).Distinct())
        {
            foreach (var t in ContentTypes.Of(asm))
            {
                Add(t.Name, t);
                if (t.FullName != null && t.FullName != t.Name)
                {
                    Add(t.FullName, t);
                }
            }
        }
    }

    public Type? Find(string name, Type mustDeriveFrom, out string? problem)
    {
        problem = null;
        if (!_byName.TryGetValue(name, out var list))
        {
            problem = $"unknown type \"{name}\"";
            return null;
        }

        // Filtering comes before counting, so two types named Door clash only when both fit the
        // required base.
        var fits = list.Where(mustDeriveFrom.IsAssignableFrom).Distinct().ToList();
        if (fits.Count == 1)
        {
            return fits[0];
        }

        problem = fits.Count == 0
            ? $"type \"{name}\" is not a {mustDeriveFrom.Name}"
            : $"type name \"{name}\" is ambiguous ({string.Join(", ", fits.Select(f => f.FullName))}); use the full name";
        return null;
    }

    private void Add(string key, Type t)
    {
        if (!_byName.TryGetValue(key, out var list))
        {
            _byName[key] = list = [];
        }

        list.Add(t);
    }
}
