// Written by the naming sweep: fields that keep a name the naming rules reject, each with its reason.
using System.Diagnostics.CodeAnalysis;

[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.AIAccuracy.__AIShootattr",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.AIAccuracy.__AIShootattrSteps",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.AIAccuracy.__AIShootcut",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.AIAccuracy.__AIShootcutSteps",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.AIAccuracy.__AIWaitShoot",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.AIAccuracy.__ChanceBallArea",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.AIAccuracy.__ChanceBallWeight",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.AIAccuracy.__DoubleTimeWeight",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.AIAccuracy.__Doubletimearea",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.AIAccuracy.__Id",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.AIAccuracy.__LeftBoardArea",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.AIAccuracy.__LeftBoardWeight",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.AIAccuracy.__RightBoardArea",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.AIAccuracy.__RightBoardWeight",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.AIAccuracy.__Shootarea",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.AIAccuracy.__Shootweight",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.AIAccuracy.__WaitTime",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.AIAccuracyConfig.__config_file_name",
    Justification = "the table loader and the content builder find a table's file by this constant")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.BallLevelData.__CurrencyCount",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.BallLevelData.__CurrencyType",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.BallLevelData.__Id",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.BallLevelData.__NeedScrap",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.BallLevelData.__Property",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.BallLevelData.__PropertyExtra",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.BallLevelDataConfig.__config_file_name",
    Justification = "the table loader and the content builder find a table's file by this constant")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.BallSkinData.__Des",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.BallSkinData.__Id",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.BallSkinData.__Model",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.BallSkinData.__Name",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.BallSkinData.__SkinPath",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.BallSkinData.__UnlockCondition",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.BallSkinData.__UnlockNeed",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.BallSkinDataConfig.__config_file_name",
    Justification = "the table loader and the content builder find a table's file by this constant")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.Body.__ClipOverrides",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.Body.__Id",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.Body.__Model",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.BodyConfig.__col_count",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.BodyConfig.__config_file_name",
    Justification = "the table loader and the content builder find a table's file by this constant")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.Buff.__AddAttr",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.Buff.__AddNumeric",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.Buff.__AddSkills",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.Buff.__AttrConversions",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.Buff.__BuffEffectID",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.Buff.__Cycle",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.Buff.__Duration",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.Buff.__Group",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.Buff.__ID",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.Buff.__MaxStacks",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.Buff.__Name",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.Buff.__Priority",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.Buff.__ShowProcess",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.Buff.__StackRatio",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.Buff.__TransformBuffs",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.BuffAddRatio.__AttrIncrease",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.BuffAddRatio.__AttrNeedNum",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.BuffAddRatio.__ID",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.BuffAddRatio.__Name",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.BuffAddRatio.__Ratio",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.BuffAddRatioConfig.__config_file_name",
    Justification = "the table loader and the content builder find a table's file by this constant")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.BuffConfig.__col_count",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.BuffConfig.__config_file_name",
    Justification = "the table loader and the content builder find a table's file by this constant")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.DataConfig`1.__rows",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.GoalShow.__ActionExplain",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.GoalShow.__Desc",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.GoalShow.__Duration",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.GoalShow.__GetPath",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.GoalShow.__GetPathExplain",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.GoalShow.__Group",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.GoalShow.__IconRes",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.GoalShow.__Id",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.GoalShow.__ImgRes",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.GoalShow.__Name",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.GoalShow.__Oppo",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.GoalShow.__Prefab",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.GoalShow.__Quality",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.GoalShow.__Self",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.GoalShow.__VideoRes",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.GoalShowConfig.__col_count",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.GoalShowConfig.__config_file_name",
    Justification = "the table loader and the content builder find a table's file by this constant")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.GoalShowTheme.__DefaultEdit",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.GoalShowTheme.__Id",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.GoalShowTheme.__Name",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.GoalShowTheme.__Quality",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.GoalShowTheme.__Word",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.GoalShowThemeConfig.__col_count",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.GoalShowThemeConfig.__config_file_name",
    Justification = "the table loader and the content builder find a table's file by this constant")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.InputDrag.__AreaID",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.InputDrag.__CenterArea",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.InputDrag.__DragArea",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.InputDrag.__HidePupurarea",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.InputDrag.__ID",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.InputDrag.__Player1x",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.InputDrag.__Player1y",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.InputDrag.__PointID",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.InputDrag.__Postype",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.InputDrag.__Startdraglength",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.InputDrag.__Startdraglength2",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.InputDrag.__Startdraglength3",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.InputDrag.__Startdraglength4",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.InputDragArea.__AreaID",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.InputDragArea.__Aug",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.InputDragArea.__Augf",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.InputDragArea.__Distance",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.InputDragArea.__Distancef",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.InputDragArea.__FiledSulo",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.InputDragArea.__ID",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.InputDragArea.__Shoot",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.InputDragArea.__SucSulo",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.InputDragArea.__TipId",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.InputDragAreaConfig.__KeyAreaID",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.InputDragAreaConfig.__config_file_name",
    Justification = "the table loader and the content builder find a table's file by this constant")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.InputDragConfig.__config_file_name",
    Justification = "the table loader and the content builder find a table's file by this constant")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchGroundData.__CanRimBoardEvent",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchGroundData.__Cost",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchGroundData.__Cutshootcenterarea",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchGroundData.__Failedexp",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchGroundData.__Failedextra",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchGroundData.__FreeCount",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchGroundData.__Id",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchGroundData.__Image",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchGroundData.__Limittip",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchGroundData.__LongtimeTip",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchGroundData.__LossDecScore",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchGroundData.__LossLibraries",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchGroundData.__LossVirtualItemid",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchGroundData.__MatchNpcTick",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchGroundData.__MaxMatchTick",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchGroundData.__MaxScore",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchGroundData.__Name",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchGroundData.__Needrankscore",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchGroundData.__NpcLibraryId",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchGroundData.__PrefectTipopen",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchGroundData.__PunchLimitCount",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchGroundData.__RimboardTipOpen",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchGroundData.__Rimboardtime",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchGroundData.__ScoreRewards",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchGroundData.__Time",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchGroundData.__WinIncScore",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchGroundData.__WinLibraries",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchGroundData.__WinVirtualItemid",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchGroundData.__Winexp",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchGroundData.__Winextra",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchGroundDataConfig.__config_file_name",
    Justification = "the table loader and the content builder find a table's file by this constant")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchRimBoardData.__Addscore",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchRimBoardData.__Award",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchRimBoardData.__Bufftype",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchRimBoardData.__Cond",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchRimBoardData.__Id",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchRimBoardData.__Libground",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchRimBoardData.__Name",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchRimBoardData.__Path",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchRimBoardData.__Prob",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchRimBoardDataConfig.__config_file_name",
    Justification = "the table loader and the content builder find a table's file by this constant")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchTrigger.__AddBuffs",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchTrigger.__AdditionalParam",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchTrigger.__CD",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchTrigger.__Conditions",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchTrigger.__Event",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchTrigger.__ID",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchTrigger.__Name",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchTrigger.__Probability",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchTrigger.__Source",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchTrigger.__Target",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchTriggerConfig.__col_count",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.MatchTriggerConfig.__config_file_name",
    Justification = "the table loader and the content builder find a table's file by this constant")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.NpcData.__AIBuffAttr",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.NpcData.__AILibrary",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.NpcData.__AgainDesire",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.NpcData.__AiNpc",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.NpcData.__AiRole",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.NpcData.__Attr",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.NpcData.__AttrRatio",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.NpcData.__BallskinId",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.NpcData.__Countryid",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.NpcData.__EquipmentId",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.NpcData.__FashionId",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.NpcData.__Head",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.NpcData.__HeadFrame",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.NpcData.__Id",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.NpcData.__JobId",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.NpcData.__Level",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.NpcData.__MatchSkillC",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.NpcData.__Name",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.NpcData.__PlayerId",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.NpcData.__PlayerLevel",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.NpcData.__RankScore",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.NpcData.__RankScoreRange",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.NpcData.__SkillLibId",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.NpcData.__SkinId",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.NpcData.__VoiceTypeId",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.NpcDataConfig.__config_file_name",
    Justification = "the table loader and the content builder find a table's file by this constant")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillData.__Areas",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillData.__Attributes",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillData.__ClipOverrides",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillData.__Conditions",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillData.__EffectsOuter",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillData.__EffectsSelf",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillData.__ID",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillData.__Inputs",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillData.__Interruptions",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillData.__Name",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillData.__Parameters",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillData.__PlayerStates",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillData.__PreCommand",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillData.__Priority",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillData.__ShowScore",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillData.__SkillOverrides",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillData.__StaminaCost",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillData.__Triggers",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillData.__Type",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillData.__Weight",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillDataConfig.__KeyType",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillDataConfig.__config_file_name",
    Justification = "the table loader and the content builder find a table's file by this constant")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillStudy.__ActiveSkills",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillStudy.__Desc",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillStudy.__FilterType",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillStudy.__Icon",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillStudy.__Id",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillStudy.__Localize",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillStudy.__Name",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillStudy.__PassiveSkills",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillStudy.__PracticeAi",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillStudy.__PracticeBaseSkills",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillStudy.__PracticeNpcAway",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillStudy.__PracticeNpcHome",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillStudy.__StudyLimit",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillStudy.__Type",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillStudy.__UseDesc",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillStudy.__Video",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillStudyConfig.__col_count",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.SkillStudyConfig.__config_file_name",
    Justification = "the table loader and the content builder find a table's file by this constant")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.TalentLevelData.__Currency",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.TalentLevelData.__Id",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.TalentLevelData.__Level",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.TalentLevelData.__Odds",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.TalentLevelData.__RankScore",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.TalentLevelData.__Ratio",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.TalentLevelData.__Type",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.TalentLevelDataConfig.__config_file_name",
    Justification = "the table loader and the content builder find a table's file by this constant")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:IM.Config.TitledDataConfig`1.__TitleCol",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
