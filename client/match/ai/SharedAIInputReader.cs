using Platform.BT;

namespace Client.Match.AI;

/// <summary>The tree variable holding the input reader that carries out an action.</summary>
public sealed class SharedAIInputReader : SharedVariable<AIInputReader?>
{
    public static implicit operator SharedAIInputReader(AIInputReader? reader) => new() { Value = reader };

    public override string ToString() => Value == null ? "null" : Value.ToString();
}
