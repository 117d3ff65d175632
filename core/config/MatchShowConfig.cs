/*
 * Reads the match-show XML into lookup tables and serves them through read-only views. The
 * constructor registers ParseConfigure, which loads the root element and hands it to Read; until
 * that has run, the tables are empty and Bullet is null. Read fills the three show tables while
 * walking the root's elements, then takes everything else from a single Replay element. Nothing is
 * cleared beforehand, so an instance is meant to take one text. GetShowInfo and NamedAssets work
 * from the show tables, the latter giving the content check its asset names.
 */
using System.Globalization;
using System.Xml;

namespace IM.Config;

/// <summary>
/// The "MatchShow" file: opening, ending and kill-goal shows, the goal replay's length and cameras, the camera
/// links between consecutive skills, the slow motion and the score of each notable play.
/// </summary>
public sealed class MatchShowConfig : ConfigBase, INamesAssets
{
    public const string FILE_NAME = "MatchShow";

    /// <summary>
    /// One table per kind, so the same id may occur once in each kind without a clash.
    /// </summary>
    private readonly Dictionary<int, ShowInfo> mOpenShow = new();
    private readonly Dictionary<int, ShowInfo> mEndShow = new();
    private readonly Dictionary<int, ShowInfo> mKillGoalShow = new();
    /// <summary>
    /// Ordered dictionaries keep the order of first insertion, so walking these tables follows the
    /// file.
    /// </summary>
    private readonly OrderedDictionary<int, string> mReplayCameras = new();
    private readonly OrderedDictionary<PlayerStateType, List<ReplayCameraSetting>> mReplayCameraSettings = new();
    private readonly OrderedDictionary<PlayerStateType, List<CameraLink>> mCameraLinks = new();
    private readonly OrderedDictionary<ConditionScoreType, int> mConditionScores = new();

    public MatchShowConfig()
    {
        RegisterFile(FILE_NAME, ParseConfigure);
    }

    public Number ReplayDuration { get; private set; }

    public int ScoreLimit { get; private set; }

    public IReadOnlyDictionary<int, string> ReplayCameras => mReplayCameras;

    public CameraTarget MainCamera { get; private set; }

    public IReadOnlyDictionary<PlayerStateType, List<ReplayCameraSetting>> ReplayCameraSettings => mReplayCameraSettings;

    public IReadOnlyDictionary<PlayerStateType, List<CameraLink>> CameraLinksDic => mCameraLinks;

    public Bullet? Bullet { get; set; }

    public IReadOnlyDictionary<ConditionScoreType, int> ConditionScoDic => mConditionScores;

    /// <summary>The timelines of the opening, ending and kill-goal shows ("bundle^asset").</summary>
    public IEnumerable<NamedAsset> NamedAssets
    {
        // Runs lazily over the live show tables, so enumerate it after parsing. For opening show
        // 3, a Track of "a^b" yields bundle "a", asset "b" and row "table MatchShow Opening show
        // 3"; an empty Track yields nothing, and "ab" yields an empty bundle with asset "ab".
        get
        {
            foreach ((ShowType type, Dictionary<int, ShowInfo> shows) in ((ShowType, Dictionary<int, ShowInfo>)[])
                [(ShowType.Opening, mOpenShow), (ShowType.Ending, mEndShow), (ShowType.KillGoal, mKillGoalShow)])
                foreach ((int id, ShowInfo show) in shows)
                    if (NamedAsset.Split(show.Track, '^', string.Format(CultureInfo.InvariantCulture, "table {0} {1} show {2}", FILE_NAME, type, id)) is { } asset)
                        yield return asset;
        }
    }

    /// <summary>Null for another show type; an id the kind lacks is an error.</summary>
    public ShowInfo? GetShowInfo(ShowType type, int id)
    {
        Dictionary<int, ShowInfo>? shows = type switch
        {
            ShowType.Opening => mOpenShow,
            ShowType.Ending => mEndShow,
            ShowType.KillGoal => mKillGoalShow,
            _ => null,
        };
        if (shows == null)
            return null;
        // An unknown id throws rather than returning null, so callers can read null as "this show
        // type has no table here".
        return shows.TryGetValue(id, out ShowInfo? show)
            ? show
            : throw new KeyNotFoundException(string.Format("{0}: no {1} show {2}", FILE_NAME, type, id));
    }

    public void ParseConfigure(string text)
    {
        XmlElement root = ConfigXml.LoadRoot(text, FILE_NAME);
        try
        {
            Read(root);
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
        {
            // Bad numbers, overflows and repeated keys are rethrown with the table's name in
            // front, for example "MatchShow: Opening 3 given twice", and keep the cause as inner
            // exception. Entries read before the failure stay in the tables.
            throw new ConfigReadException(string.Format("{0}: {1}", FILE_NAME, e.Message), e);
        }
    }

    private void Read(XmlElement root)
    {
        XmlElement? replay = null;
        foreach (XmlElement element in ConfigXml.Elements(root, FILE_NAME))
        {
            // The element name picks the table; note that "GoalKilling" feeds the shows served as
            // ShowType.KillGoal. Elements with other names, Replay aside, are passed over without
            // an error.
            Dictionary<int, ShowInfo>? shows = element.Name switch
            {
                "Opening" => mOpenShow,
                "Ending" => mEndShow,
                "GoalKilling" => mKillGoalShow,
                _ => null,
            };
            if (shows != null)
            {
                var show = new ShowInfo(element);
                if (!shows.TryAdd(show.Id, show))
                    throw new FormatException(string.Format("{0} {1} given twice", element.Name, show.Id));
            }
            else if (element.Name == "Replay")
            {
                // The first Replay element wins and later ones are ignored. It is only remembered
                // here and read after the loop, so shows may stand before or after it.
                replay ??= element;
            }
        }
        if (replay == null)
            throw new FormatException("no Replay element");

        ReplayDuration = Number.Parse(ShowInfo.Child(replay, "Duration").InnerText);
        ScoreLimit = int.Parse(ShowInfo.Child(replay, "ScoreLimit").InnerText, NumberStyles.Integer, CultureInfo.InvariantCulture);
        foreach (XmlElement cam in Children(ShowInfo.Child(replay, "CamGroup"), "Cam"))
        {
            // Maps the camera's id to the element's text. A repeated id is refused instead of
            // overwriting the earlier camera.
            if (!mReplayCameras.TryAdd(XmlAttributes.Int(cam, "id"), cam.InnerText))
                throw new FormatException(string.Format("camera {0} given twice", cam.GetAttribute("id")));
        }
        foreach (XmlElement usage in Children(ShowInfo.Child(replay, "ReplayCams"), "CamUsage"))
        {
            // The "Main" usage is no player state, so it must be caught before ReplayCameraSetting
            // is built from the element. Only its DefaultCam is read, and a later "Main" replaces
            // an earlier one.
            if (usage.GetAttribute("skill") == "Main")
            {
                MainCamera = new CameraTarget(ShowInfo.Child(usage, "DefaultCam"));
                continue;
            }
            var setting = new ReplayCameraSetting(usage);
            // Several usages may share a state; they collect in one list in file order, so two
            // usages of one state give a list of two settings.
            if (!mReplayCameraSettings.TryGetValue(setting.State, out List<ReplayCameraSetting>? list))
                mReplayCameraSettings[setting.State] = list = new List<ReplayCameraSetting>();
            list.Add(setting);
        }
        foreach (XmlElement group in Children(ShowInfo.Child(replay, "ReplayCamsLinkUp"), "CamLink"))
        {
            PlayerStateType state = XmlAttributes.Enum<PlayerStateType>(group, "curSkillCam");
            // Groups with the same curSkillCam are merged into one list. A group without any Link
            // still leaves its state in the table, with an empty list.
            if (!mCameraLinks.TryGetValue(state, out List<CameraLink>? links))
                mCameraLinks[state] = links = new List<CameraLink>();
            foreach (XmlElement link in Children(group, "Link"))
                links.Add(new CameraLink(state, link));
        }
        Bullet = new Bullet(ShowInfo.Child(replay, "BulletTime"));
        foreach (XmlElement score in Children(ShowInfo.Child(replay, "ConditionScore"), "ConScore"))
        {
            ConditionScoreType condition = XmlAttributes.Enum<ConditionScoreType>(score, "condition");
            // A repeated condition is refused here and a missing one by the loop below, so after a
            // successful read each defined condition has exactly one score.
            if (!mConditionScores.TryAdd(condition, XmlAttributes.Int(score, "score")))
                throw new FormatException(string.Format("condition {0} given twice", condition));
        }
        // Every goal records its moments by these scores; one missing would fail the match at its first goal.
        foreach (ConditionScoreType condition in Enum.GetValues<ConditionScoreType>())
        {
            if (!mConditionScores.ContainsKey(condition))
                throw new FormatException(string.Format("ConditionScore has no ConScore for condition {0}", condition));
        }
    }

    /// <summary>
    /// Filters by exact, case-sensitive name; elements with other names are dropped silently, so a
    /// misspelt one shows up only as missing data.
    /// </summary>
    private static IEnumerable<XmlElement> Children(XmlElement parent, string name) =>
        ConfigXml.Elements(parent, FILE_NAME).Where(e => e.Name == name);
}
