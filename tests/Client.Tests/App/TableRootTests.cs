/*
 * Feeds short XML strings directly to four table readers and compares the whole text of the
 * ConfigReadException they raise. The rows of Cases go through one theory, which picks the reader
 * by table name, runs it and checks the message. No file is opened: three readers put their own
 * table name in front of the message, while the buff effect reader uses the name passed with the
 * text.
 */
using Client.Match.AI;
using Client.Match.Input;
using IM.Config;
using Client.Fx;

namespace Client.Tests.App;

/// <summary>XML tables whose root is some other element, or with text where elements belong, fail their file.</summary>
public sealed class TableRootTests
{
    /// <summary>
    /// Each row holds the table name, the XML and the exact message. Where a row has misplaced
    /// text, the message quotes it and names the element directly around it, so "Shoot" inside Set
    /// is reported in Set and not in Job.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "AIActionWeight", "<Other><AIActionWeight><AIID id=\"1\"/></AIActionWeight></Other>", "AIActionWeight: the root element Other holds no AIID element" },
        { "AIActionWeight", "<AIActionWeight>100<AIID id=\"1\"/></AIActionWeight>", "AIActionWeight: text \"100\" where elements belong in AIActionWeight" },
        { "AIActionWeight", "<AIActionWeight><AIID id=\"1\">Shoot<Shoot Weight=\"1\"/></AIID></AIActionWeight>", "AIActionWeight: text \"Shoot\" where elements belong in AIID" },
        { "CommandSet", "<Other><CommandSet><Job id=\"1\"/></CommandSet></Other>", "CommandSet: the root element Other holds no Job element" },
        { "CommandSet", "<CommandSet><Job id=\"1\">Shoot</Job></CommandSet>", "CommandSet: text \"Shoot\" where elements belong in Job" },
        { "CommandSet", "<CommandSet><Job id=\"1\"><Set index=\"0\">Shoot</Set></Job></CommandSet>", "CommandSet: text \"Shoot\" where elements belong in Set" },
        { "Area", "<Other><Court><Constant name=\"a\" value=\"1\"/></Court></Other>", "Area: the root element Other holds no Constant or Area element" },
        { "Area", "<Court><![CDATA[x]]><Constant name=\"a\" value=\"1\"/></Court>", "Area: text \"x\" where elements belong in Court" },
        { "BuffEffect", "<root_BuffEffect>effects<EffectNode ID=\"1\"/></root_BuffEffect>", "B1: text \"effects\" where elements belong in root_BuffEffect" },
        { "BuffEffect", "<Other><EffectNode ID=\"1\"/></Other>", "B1: no element root_BuffEffect" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheFileFailsNamingItself(string table, string text, string message)
    {
        // The last arm takes whatever name the others do not match, so a row with a mistyped table
        // name would run the buff effect reader.
        Action read = table switch
        {
            "AIActionWeight" => () => new AIActionWeightConfig().ParseConfigure(text),
            "CommandSet" => () => new CommandSetConfig().ReadConfig(text),
            "Area" => () => new AreaConfig().ParseConfigure(text),
            _ => () => new BuffEffectConfig().LoadBuffEffect("B1", text),
        };
        var error = Assert.Throws<ConfigReadException>(read);
        Assert.Equal(message, error.Message);
    }
}
