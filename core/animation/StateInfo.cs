namespace IM;

/// <summary>
/// The snapshot of one animator layer slot: which controller state, how far into it, how long it is at its
/// current speed, and the object the animator's behaviour returned for it (the player state).
/// </summary>
public struct StateInfo : IEquatable<StateInfo>
{
    public AnimCtrlData.State? Data;

    /// <summary>Time in the state in units of the state's length; grows without wrapping.</summary>
    public Number NormalizedTime;

    /// <summary>The state's length in seconds at its current speed; negative while it plays backwards.</summary>
    public Number Length;

    public readonly object? UserData;

    public StateInfo(object? userData)
    {
        Data = null;
        NormalizedTime = Number.Zero;
        Length = Number.Zero;
        UserData = userData;
    }

    public readonly int NameHash => Data?.NameHash ?? 0;

    public readonly int TagHash => Data?.TagHash ?? 0;

    /// <summary>Same state and the very same user-data object.</summary>
    public readonly bool Equals(StateInfo other) => NameHash == other.NameHash && ReferenceEquals(UserData, other.UserData);

    public override readonly bool Equals(object? obj) => obj is StateInfo other && Equals(other);

    public override readonly int GetHashCode() => NameHash ^ (UserData?.GetHashCode() ?? 0);

    public static bool operator ==(StateInfo a, StateInfo b) => a.Equals(b);

    public static bool operator !=(StateInfo a, StateInfo b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Format("{0}[{1}]", Data?.Name, NormalizedTime.ToString("F2"));
}

/// <summary>One animation of a show's list, written "name:True" (with ball) or "name:False".</summary>
public sealed class AnimInfo
{
    public string Anim;
    public bool WithBall;

    public AnimInfo(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        string[] pieces = text.Split(':');
        Anim = pieces[0];
        WithBall = bool.Parse(pieces[1]);
    }
}
