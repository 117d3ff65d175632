namespace IM;

public partial class MatchStateTipoff
{
    // Tip-off ball launch, set from the match base file.
    public static Number InitHeight;
    public static Number InitSpeed;
}
