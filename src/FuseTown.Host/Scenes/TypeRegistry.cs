/*
 * Maps the names written in content files to the types listed by ContentTypes for a set of
 * assemblies. The constructor fills one dictionary with short and full names; Find and
 * FindComponent then both go through FindEntry, which narrows the matches to those that derive
 * from the wanted base. A failed lookup returns null with the reason in problem, so the caller can
 * add file and line.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace FuseTown.Host.Scenes;

/// <summary>Finds component and data types by name for the scene files.</summary>
public sealed class TypeRegistry
{
    /// <summary>
    /// Holds a list for each name, since types in different namespaces may share a short name.
    /// Names are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, List<ContentType>> _byName = new(StringComparer.Ordinal);

    public TypeRegistry(IEnumerable<Assembly> assemblies)
    {
        // The host's own assembly is always added; Distinct keeps it from being read twice if the
        // caller passed it too.
        foreach (var asm in assemblies.Append(typeof(TypeRegistry).Assembly).Distinct())
        {
            foreach (var t in ContentTypes.Of(asm))
            {
                Add(t.Type.Name, t);
                // For a type without a namespace both names are equal, and adding it again would
                // only repeat the entry.
                if (t.Type.FullName != null && t.Type.FullName != t.Type.Name)
                {
                    Add(t.Type.FullName, t);
                }
            }
        }
    }

    [return: DynamicallyAccessedMembers(ContentType.Kept)]
    public Type? Find(string name, Type mustDeriveFrom, out string? problem) => FindEntry(name, mustDeriveFrom, out problem)?.Type;

    /// <summary>A component type by name, with the public methods click bindings call.</summary>
    [return: DynamicallyAccessedMembers(ContentType.KeptForComponents)]
    public Type? FindComponent(string name, out string? problem) => FindEntry(name, typeof(Objects.Component), out problem)?.Component;

    private ContentType? FindEntry(string name, Type mustDeriveFrom, out string? problem)
    {
        problem = null;
        if (!_byName.TryGetValue(name, out var list))
        {
            problem = $"unknown type \"{name}\"";
            return null;
        }

        // The base type is tested before counting, so a component and a data class that share a
        // short name do not clash when a component is asked for.
        var fits = list.Where(t => mustDeriveFrom.IsAssignableFrom(t.Type)).DistinctBy(t => t.Type).ToList();
        if (fits.Count == 1)
        {
            return fits[0];
        }

        problem = fits.Count == 0
            ? $"type \"{name}\" is not a {mustDeriveFrom.Name}"
            : $"type name \"{name}\" is ambiguous ({string.Join(", ", fits.Select(f => f.Type.FullName))}); use the full name";
        return null;
    }

    private void Add(string key, ContentType t)
    {
        if (!_byName.TryGetValue(key, out var list))
        {
            _byName[key] = list = [];
        }

        list.Add(t);
    }
}
