using Client.Net;

namespace Client.App;

/// <summary>
/// The one small payload of a game event. Taken from a pool by the raiser and returned to it by
/// <see cref="EventEngine.DispatchEvent"/> after the last handler, so handlers copy what they need during the call
/// and never keep the object. The lower-case member names are the ones the scripts use.
/// </summary>
public sealed class GameEventParam : PooledObject<GameEventParam>
{
    public bool boolValue { get; set; }

    public int intValue { get; set; }

    public float floatValue { get; set; }

    public string stringValue { get; set; } = string.Empty;

    public object? objectValue { get; set; }

    public static GameEventParam CreateBoolParam(bool value)
    {
        GameEventParam param = GetPooled();
        param.boolValue = value;
        return param;
    }

    public static GameEventParam CreateIntParam(int value)
    {
        GameEventParam param = GetPooled();
        param.intValue = value;
        return param;
    }

    public static GameEventParam CreateFloatParam(float value)
    {
        GameEventParam param = GetPooled();
        param.floatValue = value;
        return param;
    }

    public static GameEventParam CreateStringParam(string value)
    {
        GameEventParam param = GetPooled();
        param.stringValue = value;
        return param;
    }

    public static GameEventParam CreateObjectParam(object value)
    {
        GameEventParam param = GetPooled();
        param.objectValue = value;
        return param;
    }

    /// <summary>The object value as T; default when there is none.</summary>
    /// <exception cref="InvalidCastException">The value is of another type.</exception>
    public T? GetObjectValue<T>() => objectValue == null ? default : (T)objectValue;

    public override void Reset()
    {
        boolValue = false;
        intValue = 0;
        floatValue = 0;
        stringValue = string.Empty;
        objectValue = null;
    }
}
