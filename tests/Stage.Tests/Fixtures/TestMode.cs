/*
 * Gives Quiet an enum field to bind; unset, it is Off.
 */
namespace Stage.Tests;

public enum TestMode
{
    Off,
    Slow,
    Fast,
}
