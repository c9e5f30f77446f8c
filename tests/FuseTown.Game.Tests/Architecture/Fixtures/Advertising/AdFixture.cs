/*
 * Names four menu types, each through a different kind of use, for TypeReferenceTests to look for
 * in this assembly's metadata.
 */
using FuseTown.Game.Menus;

namespace FuseTown.Game.Tests.Architecture.Fixtures.Advertising;

/// <summary>Code that breaks the advertising rule on purpose, once in each way the reader must see.</summary>
internal sealed class AdFixture
{
    /// <summary>
    /// Looked up by member name, so a new member needs an entry here as well as a row in the test.
    /// </summary>
    public static readonly Dictionary<string, string> Expected = new()
    {
        [nameof(FieldOfScreenType)] = typeof(LevelSelection).FullName!,
        [nameof(NewInBody)] = typeof(MainMenuHandler).FullName!,
        [nameof(CallInLambda)] = typeof(SplashHandler).FullName!,
        [nameof(GenericArgument)] = typeof(StoreHandler).FullName!,
    };

#pragma warning disable CA1051, CS0649 // a fixture read as metadata, never run
    public LevelSelection? FieldOfScreenType;
#pragma warning restore CA1051, CS0649

    public static object NewInBody() => new MainMenuHandler();

    /// <summary>
    /// The use sits in the lambda's body, which the reader credits to this class.
    /// </summary>
    public static Func<object> CallInLambda() => () => new SplashHandler();

    /// <summary>
    /// No StoreHandler is created; it appears only as a type argument.
    /// </summary>
    public static int GenericArgument() => new List<StoreHandler>().Count;
}
