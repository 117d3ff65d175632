namespace IM;

/// <summary>Reads the element list of a vector or quaternion text such as "(1.5, 0, -2)" or "1.5 0 -2".</summary>
internal static class VectorText
{
    public static Number[] Split(string text, int count)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Each bracket is stripped on its own, so a text missing one of them keeps its last element.
        int start = text.StartsWith('(') ? 1 : 0;
        int end = text.Length > start && text.EndsWith(')') ? text.Length - 1 : text.Length;
        string body = text.Substring(start, end - start);

        string[] parts = body.Split(',');
        if (parts.Length != count)
            parts = body.Split(' ');
        if (parts.Length != count)
            throw new FormatException($"The input text must contains {count} elements.");

        var result = new Number[count];
        for (int i = 0; i < count; i++)
            result[i] = Number.Parse(parts[i]);
        return result;
    }
}
