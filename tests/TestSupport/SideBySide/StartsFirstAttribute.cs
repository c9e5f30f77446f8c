using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace FuseTown.TestSupport;

/// <summary>
/// A test (or every test of a class) that takes many times longer than most starts among the first, so
/// the short ones fill the other threads beside it instead of it running on alone at the end.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method, Inherited = true)]
public sealed class StartsFirstAttribute : Attribute
{
    internal static bool Marks(IXunitTestCase testCase) =>
        (testCase.TestMethod.Method as IReflectionMethodInfo)?.MethodInfo.IsDefined(typeof(StartsFirstAttribute)) == true
        || (testCase.TestMethod.TestClass.Class as IReflectionTypeInfo)?.Type.IsDefined(typeof(StartsFirstAttribute)) == true;
}
