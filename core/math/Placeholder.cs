/*
 * Declares a single empty static class, with no state or behaviour.
 */
namespace IM;
internal static class Placeholder { }
