using Platform.BT;

namespace Client.Match.AI;

/// <summary>The computer-controlled players' trees, built in code.</summary>
public static class AITrees
{
    /// <summary>Name of the tree variable holding the acting input reader.</summary>
    public const string INPUT_READER_VARIABLE = "InputReader";

    /// <summary>The shooting duel's tree: one shot for each "EnterAIonlyshoot".</summary>
    public static ExternalBehavior AIonlyshoot { get; } = new(AIComponent.TREE_ASSET, tree =>
    {
        SharedAIInputReader reader = tree.Variable<SharedAIInputReader>(INPUT_READER_VARIABLE);
        return new Sequence(
            new HasReceivedEvent(AIComponent.AI_ONLY_SHOOT_EVENT),
            new ShootOnlyShootMatch { _inputReader = reader });
    });
}
