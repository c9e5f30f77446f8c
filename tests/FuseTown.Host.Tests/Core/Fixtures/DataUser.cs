/*
 * A component with one public progress data field, null until it is set.
 */
using FuseTown.Host.Objects;
namespace FuseTown.Host.Tests.Core;

public class DataUser : Component
{
    public ProgressData? data;
}
