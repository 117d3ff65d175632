/*
 * Turns the rule elements of the XML text into MatchRule objects, stored by match type for
 * GetMatchRule and HasMatchRule. ParseConfigure, registered by the constructor, checks a rule
 * fully before adding it; the first bad one throws ConfigReadException, and rules added before it
 * stay.
 */
using System.Xml;

namespace IM.Config;

/// <summary>The match rules by match type, from the XML file "MatchRule".</summary>
public sealed class MatchRuleConfig : ConfigBase
{
    public const string FILE_NAME = "MatchRule";

    private readonly Dictionary<MatchType, MatchRule> mMatchRules = new();

    public MatchRuleConfig()
    {
        RegisterFile(FILE_NAME, ParseConfigure);
    }

    /// <summary>
    /// Callers must handle null; to probe for a rule without an error in the log, ask HasMatchRule
    /// first.
    /// </summary>
    public MatchRule? GetMatchRule(MatchType matchType)
    {
        if (mMatchRules.TryGetValue(matchType, out MatchRule? rule))
            return rule;
        mLogger.Error("No rule config for match type:{0}", matchType);
        return null;
    }

    /// <summary>Whether a rule exists, without logging.</summary>
    public bool HasMatchRule(MatchType matchType) => mMatchRules.ContainsKey(matchType);

    public void ParseConfigure(string text)
    {
        XmlElement? root = ConfigXml.Load(text, FILE_NAME).DocumentElement;
        if (root == null)
            return;
        foreach (XmlElement element in ConfigXml.Elements(root))
        {
            // Elements of other names are skipped without a message.
            if (element.Name != "MatchRule")
                continue;
            // GetAttribute returns an empty string when the attribute is missing, so that case
            // takes the same parse below.
            string typeName = element.GetAttribute("matchType");
            if (!TextTable.TryParseEnumName(typeName, out MatchType type))
                throw Fail(string.Format("{0} is not a match type", typeName));
            MatchRule rule;
            try
            {
                rule = new MatchRule(element);
            }
            catch (FormatException e)
            {
                // Adds the match type to the message and keeps the first exception as the inner
                // one.
                throw new ConfigReadException(string.Format("{0}: rule {1}: {2}", FILE_NAME, typeName, e.Message), e);
            }
            // Without a first state the match could not begin.
            if (rule.InitialState is MatchStateType.None or MatchStateType.Count)
                throw Fail(string.Format("rule {0} has no first state", typeName));
            if (!mMatchRules.TryAdd(type, rule))
                throw Fail(string.Format("rule {0} given twice", typeName));
        }
    }

    private static ConfigReadException Fail(string message) =>
        new(string.Format("{0}: {1}", FILE_NAME, message));
}
