using System.Text;

namespace ContentBuilder;

/// <summary>
/// The lab content set, for the headless runner and the tests, never offered in the lobby: the default pack with
/// the tables of content/lab in place of the default ones (rules that start in the opening, the goal state or a
/// foul; a skill for every action and reaction state; a goal buff through a trigger; a target-matching key event)
/// and the lab's states and clips added to the controller.
/// </summary>
public static class LabContent
{
    public const string NAME = "lab";

    private const string TABLE_PREFIX = "lab/";
    private const string ANIM_PREFIX = "lab-anim/";

    /// <summary>Writes the lab pack into outDir and returns the paths written, relative to it.</summary>
    public static IReadOnlyList<string> Build(string outDir)
    {
        List<(string Name, byte[] Bytes)> anim = DefaultContent.Resources(ANIM_PREFIX);
        string Text(string file) => Encoding.UTF8.GetString(anim.First(r => r.Name == file).Bytes);
        return DefaultContent.Build(outDir, DefaultContent.Resources(TABLE_PREFIX), Text(AnimContent.CONTROLLER_FILE), Text(AnimContent.CLIPS_FILE));
    }
}
