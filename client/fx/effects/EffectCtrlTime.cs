/*
 * Turns a configured time string into an event and a time, with KeyEventType.Count standing for no
 * event. Parse splits on the colon and has Event resolve names; Event reports a bad name by
 * FormatException, which Parse catches and logs.
 */
using System.Globalization;
using Client.App;
using IM;

namespace Client.Fx;

/// <summary>A time on an effect, optionally after a key event: "0.5", "Ball" or "Ball:0.5".</summary>
public readonly record struct EffectCtrlTime(KeyEventType Evt, float Time)
{
    /// <summary>Reads the text; errors are logged and give (<see cref="KeyEventType.Count"/>, 0) or the event read so far.</summary>
    public static EffectCtrlTime Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        string[] pieces = text.Split(':');
        // Declared outside the try so the catch can return it: "Ball:x" gives (Ball, 0), while an
        // unknown name gives (Count, 0).
        KeyEventType evt = KeyEventType.Count;
        try
        {
            switch (pieces.Length)
            {
                // Numbers are tried before names because Enum.TryParse also accepts digits; "2"
                // must mean time 2.
                case 1 when float.TryParse(pieces[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float only):
                    return new EffectCtrlTime(KeyEventType.Count, only);
                case 1:
                    return new EffectCtrlTime(Event(pieces[0]), 0);
                case 2:
                    evt = Event(pieces[0]);
                    return new EffectCtrlTime(evt, float.Parse(pieces[1], NumberStyles.Float, CultureInfo.InvariantCulture));
                default:
                    Logs.Effect.Error("EffectCtrlTime Parse({0}) error:", text);
                    return new EffectCtrlTime(KeyEventType.Count, 0);
            }
        }
        catch (FormatException e)
        {
            Logs.Effect.Exception("EffectCtrlTime Parse({0}) Ex:{1}", text, e.Message);
            return new EffectCtrlTime(evt, 0);
        }
    }

    /// <summary>
    /// Case-sensitive; IsDefined rejects numeric text that matches no member, which TryParse lets
    /// through.
    /// </summary>
    private static KeyEventType Event(string name) =>
        Enum.TryParse(name.Trim(), false, out KeyEventType evt) && Enum.IsDefined(evt)
            ? evt
            : throw new FormatException(name + " is not a key event");
}
