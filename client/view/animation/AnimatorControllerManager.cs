using System.Globalization;
using Client.Match.View;
using IM;
using IM.Config;
using Platform.Animation;

namespace Client.View;

/// <summary>
/// The match's store of animator controllers. Each bundle holds one controller per animator state, named like the
/// state; for each player every controller is instantiated once, as a <see cref="ControllerInfo"/> sharing the
/// controller and owning that player's behaviour copies. A state is looked up by skin, body and skill, falling back
/// to the skin's, the body's and the general controllers.
/// </summary>
public sealed class AnimatorControllerManager
{
    public const string SKIN_PATH = "anim_skin/skin_{0}/{1}";
    public const string BODY_PATH = "anim_body/body_{0}/{1}";

    /// <summary>The bundle path formats by the names the scripts know them by.</summary>
    public const string SkinPath = SKIN_PATH;

    public const string BodyPath = BODY_PATH;
    public const string SKILL_PATH = "anim_skill/";
    public const string GENERAL = Client.App.AssetNames.ANIM_GENERAL_BUNDLE;

    private readonly Dictionary<int, Dictionary<int, ControllerInfo?[]>> mSkillControllers = [];
    private readonly Dictionary<int, Dictionary<int, Dictionary<int, ControllerInfo?[]>>> mSkinControllers = [];
    private readonly Dictionary<int, Dictionary<int, Dictionary<int, ControllerInfo?[]>>> mBodyControllers = [];
    private Dictionary<int, ControllerInfo?[]> mGeneralControllers = [];
    private readonly MatchView mMatchView;
    private readonly IAnimationBundles mBundles;
    private readonly Func<int, int> mSkinOfPlayer;

    /// <param name="skinOfPlayer">The skin shown for a player index (its view's skin).</param>
    public AnimatorControllerManager(MatchView matchView, IAnimationBundles bundles, Func<int, int> skinOfPlayer)
    {
        mMatchView = matchView ?? throw new ArgumentNullException(nameof(matchView));
        mBundles = bundles ?? throw new ArgumentNullException(nameof(bundles));
        mSkinOfPlayer = skinOfPlayer ?? throw new ArgumentNullException(nameof(skinOfPlayer));
    }

    /// <summary>The bundles the controllers and their clips come from.</summary>
    public IAnimationBundles Bundles => mBundles;

    /// <summary>True once the preload has filled the maps.</summary>
    public bool Loaded { get; private set; }

    /// <summary>The loading steps: general, skill, body and skin bundles.</summary>
    public IEnumerator<float> Preload()
    {
        mGeneralControllers = StateMap(GENERAL);
        yield return 0.7f;

        IReadOnlyList<IM.Player> players = Players();
        List<int> skills = SkillList(players);
        foreach (int skill in skills)
        {
            string bundle = SKILL_PATH + skill.ToString(CultureInfo.InvariantCulture);
            if (skill != 0 && mBundles.Exists(bundle))
                mSkillControllers[skill] = StateMap(bundle);
        }
        mSkillControllers[0] = mGeneralControllers;
        yield return 0.8f;

        foreach (IM.Player player in players)
            LoadFamily(mBodyControllers, BODY_PATH, player.BodyType, skills);
        yield return 0.9f;

        foreach (IM.Player player in players)
            LoadFamily(mSkinControllers, SKIN_PATH, mSkinOfPlayer(player.Index), skills);
        Loaded = true;
        yield return 1.0f;
    }

    /// <summary>One player's controller for a state, or none when no bundle holds it.</summary>
    public ControllerInfo? Get(int playerIndex, int bodyID, int skinID, int skillID, int stateNameHash)
    {
        Dictionary<int, Dictionary<int, ControllerInfo?[]>>? skin = mSkinControllers.GetValueOrDefault(skinID);
        Dictionary<int, Dictionary<int, ControllerInfo?[]>>? body = mBodyControllers.GetValueOrDefault(bodyID);
        ControllerInfo?[]? found = Find(skin, skillID, stateNameHash) ?? Find(body, skillID, stateNameHash)
            ?? Find(mSkillControllers, skillID, stateNameHash) ?? Find(skin, 0, stateNameHash) ?? Find(body, 0, stateNameHash)
            ?? Find(mSkillControllers, 0, stateNameHash);
        return found != null && playerIndex >= 0 && playerIndex < found.Length ? found[playerIndex] : null;
    }

    private static ControllerInfo?[]? Find(Dictionary<int, Dictionary<int, ControllerInfo?[]>>? family, int skill, int state) =>
        family != null && family.TryGetValue(skill, out Dictionary<int, ControllerInfo?[]>? map) ? map.GetValueOrDefault(state) : null;

    private void LoadFamily(Dictionary<int, Dictionary<int, Dictionary<int, ControllerInfo?[]>>> family, string path, int id, List<int> skills)
    {
        if (family.ContainsKey(id))
            return;
        var bySkill = new Dictionary<int, Dictionary<int, ControllerInfo?[]>>();
        family[id] = bySkill;
        foreach (int skill in (IEnumerable<int>)[0, .. skills])
        {
            string bundle = string.Format(CultureInfo.InvariantCulture, path, id, skill);
            if (!bySkill.ContainsKey(skill) && mBundles.Exists(bundle))
                bySkill[skill] = StateMap(bundle);
        }
    }

    private Dictionary<int, ControllerInfo?[]> StateMap(string bundle)
    {
        var map = new Dictionary<int, ControllerInfo?[]>();
        if (!mBundles.Exists(bundle))
            return map;
        foreach (AnimatorController controller in mBundles.LoadAllControllers(bundle))
        {
            int hash = HashMapper.GetHash(controller.Name);
            if (map.ContainsKey(hash))
                throw new InvalidDataException($"Two controllers named {controller.Name} in {bundle}");
            // A controller the bundle cannot give has no entry: lookups go on to the next bundle.
            ControllerInfo?[]? infos = Load(bundle, controller.Name);
            if (infos != null)
                map.Add(hash, infos);
        }
        return map;
    }

    private ControllerInfo?[]? Load(string bundle, string name)
    {
        AnimatorController? controller = mBundles.LoadController(bundle, name);
        if (controller == null)
            return null;
        var behaviours = new List<AnimStateBehaviour>(mBundles.LoadBehaviours(bundle, name));
        behaviours.Reverse();
        return Instantiate(controller, behaviours);
    }

    private ControllerInfo?[] Instantiate(AnimatorController controller, List<AnimStateBehaviour> behaviours)
    {
        var infos = new ControllerInfo?[Players().Count];
        for (int i = 0; i < infos.Length; i++)
        {
            // Key-event views hand their states to the effects through the player view; other controllers get a
            // behaviour that does only that.
            bool hooked = behaviours.Exists(b => b is PlayerStateViewEventBase);
            var copies = new AnimStateBehaviour[behaviours.Count + (hooked ? 0 : 1)];
            for (int b = 0; b < behaviours.Count; b++)
                copies[b] = behaviours[b].Copy();
            if (!hooked)
                copies[^1] = new Client.Fx.EffectStateBehaviour();
            infos[i] = new ControllerInfo(controller, copies);
        }
        return infos;
    }

    private IReadOnlyList<IM.Player> Players()
    {
        var players = new List<IM.Player>();
        foreach (IM.Player? player in (IEnumerable<IM.Player?>)mMatchView.Match.Players)
        {
            if (player != null)
                players.Add(player);
        }
        return players;
    }

    /// <summary>Every skill the players own or a trigger buff can grant, distinct, in first-seen order.</summary>
    private List<int> SkillList(IReadOnlyList<IM.Player> players)
    {
        var skills = new List<int>();
        foreach (IM.Player player in players)
        {
            if (player.SkillSystem is SkillSystem system)
            {
                foreach (SkillData data in system.AllSkills)
                {
                    if (!skills.Contains(data.ID))
                        skills.Add(data.ID);
                }
            }
        }
        BuffConfig? buffs = mMatchView.Match.Tables.Buff;
        foreach (IM.Player player in players)
        {
            if (player.TriggerManager is not TriggerManager triggers || buffs == null)
                continue;
            foreach (int buffId in triggers.TriggerBuffs)
            {
                foreach (int skill in buffs.GetRowData(buffId)?.AddSkills ?? [])
                {
                    if (!skills.Contains(skill))
                        skills.Add(skill);
                }
            }
        }
        return skills;
    }
}
