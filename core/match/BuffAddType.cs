namespace IM;

/// <summary>Ids of the bonus-conversion rows, also the kinds of value a player attribute modifier changes.</summary>
public enum BuffAddType
{
    CHANCEBALLRATIOADD = 4,
    CENTERAREAADD = 6,
    CHANCEBALLADDSCORE = 7,
    GETDOUBLEBUFFPOINT = 8,
    RIMBOARDAREAADD = 9,
    ShootProbAddByAttr = 10,
    HOLLOWBALLEXTARGETSCORE = 11,
    PUNCHBALLEXTARGETSCORE = 12,
}
