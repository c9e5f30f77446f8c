/*
 * Compares the type list built into each assembly with what reflection finds there, so that a
 * class a scene file could name is neither missing nor extra. It also checks that TypeRegistry
 * refuses an assembly without such a list and names it in the error.
 */
using System.Reflection;
using FuseTown.Host.Objects;
using FuseTown.Host.Scenes;

namespace FuseTown.Game.Tests.Robustness;

public sealed class ContentTypeListTests
{
    public static TheoryData<string> Assemblies => new() { "FuseTown.Host", "FuseTown.Game" };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void The_build_time_list_holds_every_class_a_scene_file_can_name(string name)
    {
        var assembly = name == "FuseTown.Host" ? typeof(Component).Assembly : typeof(GameAssembly).Assembly;

        // What a reflection scan would find: concrete, non-generic classes that code outside them can name (no exceptions nor attributes).
        var scanned = assembly.GetTypes()
            .Where(t => t.IsClass && !t.IsAbstract && !t.IsGenericTypeDefinition && !t.Name.StartsWith('<') && Nameable(t)
                && !typeof(Exception).IsAssignableFrom(t) && !typeof(Attribute).IsAssignableFrom(t))
            .Select(t => t.FullName!)
            .Order(StringComparer.Ordinal)
            .ToList();
        var listed = ContentTypes.Of(assembly).Select(t => t.Type.FullName!).Order(StringComparer.Ordinal).ToList();

        Assert.Equal(scanned, listed);
        // The Component entry must be set for component classes and null for the rest.
        Assert.All(ContentTypes.Of(assembly), t => Assert.Equal(typeof(Component).IsAssignableFrom(t.Type), t.Component != null));
        // Two empty lists would be equal as well, so one known class has to be present.
        Assert.Contains(name == "FuseTown.Host" ? "FuseTown.Host.Ui.Button" : "FuseTown.Game.Menus.MainMenuHandler", listed);
    }

    [Fact]
    public void An_assembly_built_without_the_list_is_named_in_the_error()
    {
        var e = Assert.Throws<InvalidOperationException>(() => new TypeRegistry([typeof(Xunit.Assert).Assembly]));

        Assert.Contains("xunit.assert", e.Message, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Walks outward through the enclosing types, because a public class nested in a private one
    /// cannot be named either. Internal nesting passes. The type's own generic check is left to the
    /// caller.
    /// </summary>
    private static bool Nameable(Type t)
    {
        for (var x = t; x != null; x = x.DeclaringType)
        {
            if (x.IsNestedPrivate || x.IsNestedFamily || x.IsNestedFamANDAssem || (x != t && x.IsGenericTypeDefinition))
            {
                return false;
            }
        }

        return true;
    }
}
