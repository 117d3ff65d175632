using Platform;

namespace Client.Match.Input;

/// <summary>The object that reads the player's swipes: the lobby's match puts one in its scene, the headless runner's
/// scripted players one on each of their screens.</summary>
public static class MatchInputObject
{
    /// <summary>
    /// The swipe surface and the input reader on one object of <paramref name="scene"/>: the surface reports through
    /// its source to the reader, which hands each input to <paramref name="route"/>.
    /// </summary>
    public static GameObject Create(Scene scene, IMatchInputRoute route, IMatchInputContext context)
    {
        ArgumentNullException.ThrowIfNull(scene);
        GameObject input = scene.CreateObject("MatchInput");
        var surface = new DragInput { Context = context };
        var source = new DragInputSource { DragInput = surface };
        surface.DragIn = source;
        input.AddComponent(surface);
        input.AddComponent(source);
        input.AddComponent(new InputReader { Route = route, Context = context });
        return input;
    }
}
