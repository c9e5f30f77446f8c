using FuseTown.Game.Tests.Architecture.Fixtures.Advertising;
using FuseTown.Host.Objects;

namespace FuseTown.Game.Tests.Architecture;

/// <summary>
/// The rules between the rooms, read from the built assemblies: the host never knows the game, the game
/// never reaches the window layer or raylib, and advertising and analytics never reach the screens.
/// </summary>
public sealed class TypeReferenceTests
{
    private static readonly string HostDll = typeof(GameHost).Assembly.Location;
    private static readonly string GameDll = typeof(GameAssembly).Assembly.Location;

    public static TheoryData<string, string, string[], string[]> Rules => new()
    {
        { "the host uses no game type", HostDll, ["FuseTown.Host"], ["FuseTown.Game.", "QuillfenMonetization."] },
        { "game code uses neither the desktop layer nor raylib", GameDll, [""], ["FuseTown.Host.Desktop.", "Raylib_cs."] },
        { "advertising and analytics use no screen or gameplay type", GameDll, ["FuseTown.Game.Advertising.", "FuseTown.Game.Analytics.", "QuillfenMonetization."], ["FuseTown.Game.Menus.", "FuseTown.Game.Gameplay."] },
        { "the host's ads and analytics use no screen or gameplay type", HostDll, ["FuseTown.Host.Ads.", "FuseTown.Host.Analytics."], ["FuseTown.Game.Menus.", "FuseTown.Game.Gameplay."] },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void No_type_reaches_across_a_forbidden_line(string rule, string dll, string[] users, string[] forbidden)
    {
        var broken = Violations(dll, users, forbidden);

        Assert.True(broken.Count == 0, $"{rule}, yet:\n" + string.Join('\n', broken));
    }

    [Fact]
    public void The_host_and_the_game_reference_only_the_assemblies_their_rooms_allow()
    {
        Assert.DoesNotContain("FuseTown.Game", TypeReferences.AssemblyReferences(HostDll));
        Assert.DoesNotContain("FuseTown", TypeReferences.AssemblyReferences(HostDll));
        Assert.DoesNotContain("Raylib-cs", TypeReferences.AssemblyReferences(GameDll));
    }

    // The reader must see uses in signatures, in bodies, in lambdas and in generic arguments, or the rules
    // above pass for the wrong reason: the fixture breaks the advertising rule in each of those ways.
    [Theory]
    [InlineData(nameof(AdFixture.FieldOfScreenType))]
    [InlineData(nameof(AdFixture.NewInBody))]
    [InlineData(nameof(AdFixture.CallInLambda))]
    [InlineData(nameof(AdFixture.GenericArgument))]
    public void The_reader_finds_a_forbidden_use_wherever_the_code_makes_it(string member)
    {
        var uses = TypeReferences.Read(typeof(AdFixture).Assembly.Location)
            .Where(u => u.User == typeof(AdFixture).FullName && u.Used.StartsWith("FuseTown.Game.Menus.", StringComparison.Ordinal))
            .Select(u => u.Used)
            .ToHashSet();

        Assert.Contains(AdFixture.Expected[member], uses);
    }

    private static List<TypeReferences.Use> Violations(string dll, string[] users, string[] forbidden) =>
    [
        .. TypeReferences.Read(dll)
            .Where(u => users.Any(p => u.User.StartsWith(p, StringComparison.Ordinal)))
            .Where(u => forbidden.Any(f => f.EndsWith('.') ? u.Used.StartsWith(f, StringComparison.Ordinal) : u.Used == f))
            .OrderBy(u => u.ToString(), StringComparer.Ordinal),
    ];
}
