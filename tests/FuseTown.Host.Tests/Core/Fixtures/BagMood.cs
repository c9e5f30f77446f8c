/*
 * Names three moods numbered from 0, so `Calm` is the default value.
 */
namespace FuseTown.Host.Tests.Core;

public enum BagMood
{
    Calm,
    Happy,
    Scared,
}
