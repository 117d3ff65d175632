/*
 * Asserts a constant, so it passes whenever the test assembly builds and loads.
 */
namespace Platform.Tests;
public class SmokeTests { [Fact] public void Runs() => Assert.True(true); }
