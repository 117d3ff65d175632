namespace Platform.Animation;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
}

/// <summary>A parameter of a controller with its default.</summary>
public sealed record AnimatorParameter(int NameHash, AnimatorParameterType Type, float DefaultFloat = 0, int DefaultInt = 0,
    bool DefaultBool = false);

/// <summary>
/// One state of a controller: a clip played at a speed, times a float parameter when it names one, and mirrored
/// by a fixed flag or a bool parameter when it names one (hash 0: none).
/// </summary>
public sealed class AnimatorControllerState
{
    public AnimatorControllerState(string name, int nameHash, AnimationClip? clip)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        NameHash = nameHash;
        Clip = clip;
    }

    public string Name { get; }

    public int NameHash { get; }

    /// <summary>None (and no tree): the state shows the rest pose for one second.</summary>
    public AnimationClip? Clip { get; }

    /// <summary>A blend tree the state plays instead of its clip, or none.</summary>
    public BlendTree? Tree { get; init; }

    /// <summary>Float parameters the owner writes into the controller every frame while the state plays.</summary>
    public IReadOnlyList<int> Inputs { get; init; } = [];

    public float Speed { get; init; } = 1;

    public int SpeedParameterHash { get; init; }

    public bool Mirror { get; init; }

    public int MirrorParameterHash { get; init; }
}

/// <summary>A shared controller asset: states of a single layer and parameters; its players keep their own values.</summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorControllerState> mStates = [];
    private readonly List<AnimatorParameter> mParameters = [];

    public AnimatorController(string name) => Name = name ?? throw new ArgumentNullException(nameof(name));

    public string Name { get; }

    public IReadOnlyList<AnimatorControllerState> States => mStates;

    public IReadOnlyList<AnimatorParameter> Parameters => mParameters;

    public AnimatorController AddState(AnimatorControllerState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (FindState(state.NameHash) != null)
            throw new ArgumentException($"controller {Name} already has a state of hash {state.NameHash}", nameof(state));
        mStates.Add(state);
        return this;
    }

    public AnimatorController AddParameter(AnimatorParameter parameter)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        mParameters.Add(parameter);
        return this;
    }

    public AnimatorControllerState? FindState(int nameHash)
    {
        foreach (AnimatorControllerState state in mStates)
        {
            if (state.NameHash == nameHash)
                return state;
        }
        return null;
    }

    public override string ToString() => Name;
}

/// <summary>What a controller playable shows on a layer: the state, its length in seconds and its normalized time.</summary>
public readonly record struct AnimatorStateInfo(int NameHash, float Length, float NormalizedTime, float Speed, bool Mirrored)
{
    public bool IsValid => NameHash != 0;
}
