namespace IM;

/// <summary>
/// State that lockstep peers must agree on. <see cref="StateHash"/> reads every member so marked, in the order
/// given, from the match down: a whole number, enumeration, <see cref="Number"/> or <see cref="Vector3"/> adds its
/// value; an object of a type with marked members adds its own marked members (an interface or base class: those
/// of the object's type, nothing when it has none); an array or list adds its elements' in order; null adds nothing.
/// </summary>
/// <remarks>
/// Every instance field of a type with a marked member carries either mark, or belongs to an auto-property that
/// does: a new field is a decision, and the tests fail on one that was not made.
/// </remarks>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SyncAttribute(int order) : Attribute
{
    /// <summary>The member's place among its type's marked members.</summary>
    public int Order { get; } = order;
}

/// <summary>A member of a synced type that the state hash leaves out on purpose.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Event)]
public sealed class NotSyncedAttribute : Attribute
{
}
