namespace IM;

/// <summary>Condition operators; the comment gives each one's text in a condition.</summary>
public enum ConditionMode
{
    Equal = 0,          // =
    NotEqual = 1,       // !=
    Greater = 2,        // >
    GreaterEqual = 3,   // >=
    Less = 4,           // <
    LessEqual = 5,      // <=
    In = 6,             // @
    NotIn = 7,          // !@
    Between = 8,        // :   both ends included
    NotBetween = 9,     // !:
    Invoke = 10,        // #   arguments go to a predicate of the parameter
}
