namespace Client.Fx;

/// <summary>Kind of a configured effect item; the kind selects the item class that plays it.</summary>
public enum SourceType
{
    Particle = 0,
    Audio = 1,
    ShakeCamera = 2,
    Vibrate = 3,
    GhostTrail = 4,
    BasketAnim = 5,
    InnerLight = 6,
    ZoomCamera = 7,
    /// <summary>Number of kinds; no item has it.</summary>
    Count = 8,
}

/// <summary>Sections of the event-effect file.</summary>
public enum EvtEffectType
{
    BallEvtEffect = 1,
    MoveEvtEffect = 2,
}

/// <summary>Element and attribute names of the effect files.</summary>
public static class EffectXmlStr
{
    public const string EVENT_LIST = "EventList";
    public const string EFFECT_LIST = "EffectList";
    public const string SOUND_LIST = "SoundList";
    public const string ITEM = "Item";

    public const string SOURCE_TYPE = "sourceType";
    public const string START_TIME = "startTime";
    public const string END_TIME = "endTime";
    public const string DELAY_TIME = "delayTime";
    public const string PARAMS = "params";
    public const string PLAY_TRIGGER = "playTrigger";
    public const string COLOR1 = "color1";
    public const string COLOR2 = "color2";
    public const string SOURCE_NAME = "sourceName";
    public const string ASSET_BUNDLE_NAME = "assetBundleName";
    public const string OFFSET_POS = "offstPos";
    public const string ROTATE_EULER = "rotateEuler";
    public const string BODY_TYPE = "bodyType";
    public const string IS_BIND = "isBind";
    public const string SOUND_ID = "soundId";

    public const string ROOT = "root";
    public const string SECTION_PREFIX = "root_";
    public const string EFFECT_NODE = "EffectNode";
    public const string EVENT_ENUM = "EventEnum";
    /// <summary>The single event node of the foot-step section.</summary>
    public const string NONE_EVENT = "NoneEvent";

    public const string BUFF_ROOT = "root_BuffEffect";
    public const string ID = "ID";

    public const string ROLE_ROOT = "root_RoleEffectData";
    public const string ROLE_EFFECT_DATA = "RoleEffectData";
    public const string BASKET_DATA = "BasketData";
    public const string ACTION_NAME = "actionName";
}
