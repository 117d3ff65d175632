namespace IM;

public static partial class MatchUtils
{
    private const int X_OFFSET = 2048;
    private const int FIELD_MASK = 4095;

    /// <summary>
    /// Packs an input into the word that travels through the match server: drag type in bits 0-4, x + 2048 in
    /// 5-16 (x clamped to -2048..2047), y in 17-28 (clamped to 0..4095), slot in 29-31.
    /// </summary>
    public static uint ConvertInput(ClientInput input)
    {
        uint xField;
        if (input.X < -X_OFFSET)
            xField = 0;
        else if (input.X >= X_OFFSET - 1)
            xField = FIELD_MASK;
        else
            xField = (uint)(input.X + X_OFFSET);
        uint yField = (uint)Math.Clamp(input.Y, 0, FIELD_MASK);
        return ((uint)input.Dirs & 31u) | (xField << 5) | (yField << 17) | (input.ConctrlPlayerIndex << 29);
    }

    public static ClientInput ConvertInput(uint input)
    {
        var result = new ClientInput();
        result.Dirs = (DragInputType)(input & 31u);
        result.X = (short)((int)((input >> 5) & FIELD_MASK) - X_OFFSET);
        result.Y = (short)((input >> 17) & FIELD_MASK);
        result.ConctrlPlayerIndex = input >> 29;
        return result;
    }

    public static int GetInputIndex(uint input) => (int)(input >> 29);
}
