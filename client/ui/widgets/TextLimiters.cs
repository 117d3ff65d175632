using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Client.App;
using Platform;
using Platform.UI;
using RegexMatch = System.Text.RegularExpressions.Match;

namespace Client.UI;

/// <summary>Cuts the text of the <see cref="Text"/> on its object to a pixel width and appends a suffix.</summary>
public sealed class TextContentLimiter : Component
{
    private string mSuffix = "...";

    /// <summary>At least one character.</summary>
    public string Suffix
    {
        get => mSuffix;
        set
        {
            mSuffix = value ?? "";
            suffixWidth = CalculateLengthOfText(mSuffix, true);
        }
    }

    /// <summary>When set, <see cref="MAX_WIDTH"/> is kept; otherwise it becomes the text rectangle's width.</summary>
    public bool ManualSetWidth { get; set; }

    public int MAX_WIDTH { get; set; } = 100;

    public int suffixWidth { get; private set; }

    public Text? text { get; private set; }

    public void Init()
    {
        text = GameObject.GetComponent<Text>();
        if (!ManualSetWidth && text != null)
            MAX_WIDTH = (int)MathF.Floor(TextWidths.RectWidth(text.RectTransform));
        suffixWidth = CalculateLengthOfText(Suffix, true);
    }

    public void CutTextContent()
    {
        if (text == null)
            Init();
        if (text != null)
            text.Value = StripLengthWithSuffix(text.Value, MAX_WIDTH);
    }

    /// <summary>The sum of the characters' advances; for a suffix the first character counts twice, so that the
    /// suffix is given one character more room than it takes.</summary>
    public int CalculateLengthOfText(string message, bool isSuffix)
    {
        int size = FontSize;
        int width = 0;
        foreach (char c in message)
            width += TextMetrics.Measurer.Advance(c, size);
        if (isSuffix && message.Length > 0)
            width += TextMetrics.Measurer.Advance(message[0], size);
        return width;
    }

    public string StripLengthWithSuffix(string input, int maxWidth)
    {
        if (CalculateLengthOfText(input, false) <= maxWidth)
            return input;
        return StripLength(input, maxWidth - suffixWidth) + Suffix;
    }

    /// <summary>The longest prefix within <paramref name="maxWidth"/>; the first character that would pass it is
    /// kept too when no more of it sticks out than the room left before it.</summary>
    public string StripLength(string input, int maxWidth)
    {
        int size = FontSize;
        int sum = 0;
        int kept = 0;
        foreach (char c in input)
        {
            int advance = TextMetrics.Measurer.Advance(c, size);
            if (sum + advance <= maxWidth)
            {
                sum += advance;
                kept++;
                continue;
            }
            if (sum + advance - maxWidth <= maxWidth - sum)
                kept++;
            break;
        }
        return input[..kept];
    }

    protected override void Awake() => Init();

    private int FontSize => text?.FontSize ?? 20;
}

/// <summary>
/// Owns the text of the <see cref="Text"/> on its object: a text set through <see cref="text"/> is cut to the
/// width with a suffix. With rich text on, tag pairs that lie wholly inside the kept part stay.
/// </summary>
public sealed partial class UISuffixText : Component
{
    private readonly List<PosInfo> mRichTextSymolList = [];
    private int mAddLen;

    public string Suffix { get; set; } = "...";

    public bool IsCustomWidth { get; set; }

    public float CustomWidth { get; set; }

    public bool SupportRichText { get; set; } = true;

    public Text Label => GameObject.GetComponent<Text>() ?? GameObject.AddComponent<Text>();

    public string text
    {
        get => Label.Value;
        set
        {
            Text label = Label;
            if (string.IsNullOrEmpty(value))
            {
                if (label.Value.Length > 0)
                    label.Value = "";
                return;
            }
            if (value == label.Value)
                return;
            label.Value = Cut(value);
        }
    }

    private string Cut(string value)
    {
        Text label = Label;
        float width = IsCustomWidth ? CustomWidth : TextWidths.RectWidth(label.RectTransform);
        float scale = CanvasScale();
        string plain = SupportRichText ? RemoveTags(value) : value;
        if (width >= PreferredWidth(plain, label, scale))
            return value;

        width -= PreferredWidth(Suffix, label, scale);
        int used = 0;
        while (width > 0 && used < plain.Length)
            width -= PreferredWidth(plain[used++].ToString(), label, scale);
        // The character that took the last of the room goes.
        int kept = width <= 0 ? used - 1 : used;
        if (kept < 1)
        {
            Logs.Common.Error("Text宽度连显示后缀：" + Suffix + "都不够！");
            return plain;
        }
        string cut = plain[..kept] + Suffix;
        return SupportRichText && mRichTextSymolList.Count > 0 ? PutTagsBack(cut) : cut;
    }

    /// <summary>The text without its tags, remembering where each complete pair stood in it.</summary>
    private string RemoveTags(string value)
    {
        // A text without pairs must not be given the pairs of the text before it.
        mRichTextSymolList.Clear();
        MatchCollection pairs = CompleteRegex().Matches(value);
        if (pairs.Count == 0)
            return value;
        MatchCollection tags = HeadRegex().Matches(value);
        foreach (RegexMatch pair in pairs)
        {
            Group head = pair.Groups[1];
            Group tail = pair.Groups[4];
            mRichTextSymolList.Add(new PosInfo(head.Index - TagLengthBefore(tags, head.Index),
                tail.Index - TagLengthBefore(tags, tail.Index), head.Value, tail.Value));
        }
        return HeadRegex().Replace(value, "");
    }

    private string PutTagsBack(string cut)
    {
        var result = new StringBuilder(cut);
        mAddLen = 0;
        foreach (PosInfo info in mRichTextSymolList)
        {
            int head = mAddLen + info.headIndex;
            int tail = mAddLen + info.headStr.Length + info.tailIndex;
            if (head < 0 || head >= result.Length || tail >= result.Length + info.headStr.Length)
                continue; // the pair reaches past the cut: its span loses the formatting
            result.Insert(head, info.headStr);
            result.Insert(tail, info.tailStr);
            mAddLen += info.headStr.Length + info.tailStr.Length;
        }
        return result.ToString();
    }

    private static int TagLengthBefore(MatchCollection tags, int index)
    {
        int length = 0;
        foreach (RegexMatch tag in tags)
            if (tag.Index < index)
                length += tag.Length;
        return length;
    }

    /// <summary>Canvas units: measured at the size the text is drawn in pixels, then divided by the scale.</summary>
    private static float PreferredWidth(string value, Text label, float scale)
    {
        int pixels = Math.Max(1, (int)MathF.Round(label.FontSize * scale));
        return TextMetrics.Measurer.Width(value, pixels) / scale;
    }

    private float CanvasScale()
    {
        for (GameObject? node = GameObject; node != null; node = node.Parent)
            if (node.GetComponent<Canvas>() is { } canvas)
                return canvas.ScaleFactor > 0 ? canvas.ScaleFactor : 1;
        return 1;
    }

    [GeneratedRegex(@"(<(\d|\D)*?>)(\d|\D)*?(</(\d|\D)*?>)")]
    private static partial Regex CompleteRegex();

    [GeneratedRegex(@"<(\d|\D)*?>")]
    private static partial Regex HeadRegex();

    /// <summary>One removed tag pair; indexes are positions in the text without tags.</summary>
    public readonly record struct PosInfo(int headIndex, int tailIndex, string headStr, string tailStr);
}

internal static class TextWidths
{
    /// <summary>The laid-out width, or the set size before the first layout.</summary>
    public static float RectWidth(RectTransform rect) => rect.Rect.Width > 0 ? rect.Rect.Width : rect.SizeDelta.X;
}

/// <summary>Turns a text rectangle that grew too wide into <see cref="MaxWidth"/> and a taller height.</summary>
public sealed class TextSizeLimter : Component
{
    private RectTransform? mRectTrans;

    public int MaxWidth { get; set; }

    public int UnitHeight { get; set; }

    /// <summary>The number of lines the text now takes, or 0 when the width was within bounds.</summary>
    public int SetTextSize()
    {
        if (mRectTrans == null)
            return 0;
        System.Numerics.Vector2 size = mRectTrans.SizeDelta;
        if (size.X <= MaxWidth || MaxWidth < 1)
            return 0;
        int lines = (int)MathF.Ceiling(size.X / MaxWidth);
        mRectTrans.SizeDelta = new System.Numerics.Vector2(MaxWidth, size.Y + UnitHeight * lines);
        return lines;
    }

    protected override void Awake()
    {
        mRectTrans = GameObject.GetComponent<RectTransform>();
        if (mRectTrans == null)
            Logs.Common.Error("TextSizeLimter: the object has no RectTransform");
    }

    // Checked once the values have been given, which in code comes after the component is added.
    protected override void Start()
    {
        if (MaxWidth < 1)
            Logs.Common.Error("maxWidth小于等于0");
    }
}

/// <summary>What <see cref="InputFieldLimiter"/> needs of a text input field on its object.</summary>
public interface IInputField
{
    string Text { get; set; }

    int CharacterLimit { get; set; }

    /// <summary>Raised with the new text whenever the text changes, also when set in code.</summary>
    event Action<string>? ValueChanged;
}

/// <summary>Limits an input field by weight: ASCII counts 1, every other unit 2.</summary>
public sealed class InputFieldLimiter : Component
{
    private IInputField? mInputField;

    /// <summary>Greatest weight; 0 lets any text through.</summary>
    public uint LengthLimit { get; set; } = 14;

    public uint CharacterLimit { get; set; } = 14;

    /// <summary>The weight of the text last examined.</summary>
    public int ByteCount { get; set; }

    /// <summary>Hooks the field of the object; runs when the component wakes, or by hand for a field added later.</summary>
    public void Bind()
    {
        if (mInputField != null)
            return;
        mInputField = GameObject.Components.OfType<IInputField>().FirstOrDefault();
        if (mInputField == null)
            return;
        mInputField.ValueChanged += OnValueChanged;
        mInputField.CharacterLimit = (int)CharacterLimit;
    }

    /// <summary>The longest head of the text within <see cref="LengthLimit"/>; sets <see cref="ByteCount"/> to its
    /// weight. A surrogate pair is never split.</summary>
    public string Limit(string value)
    {
        ByteCount = 0;
        int kept = 0;
        while (kept < value.Length)
        {
            int weight = value[kept] < 0x80 ? 1 : 2;
            if (ByteCount + weight > LengthLimit)
                break;
            ByteCount += weight;
            kept++;
        }
        // Half a pair is no character: the high half goes when its low half did not fit.
        if (kept < value.Length && kept > 0 && char.IsHighSurrogate(value[kept - 1]) && char.IsLowSurrogate(value[kept]))
        {
            kept--;
            ByteCount -= 2;
        }
        return value[..kept];
    }

    protected override void Awake() => Bind();

    protected override void OnDestroy()
    {
        if (mInputField != null)
            mInputField.ValueChanged -= OnValueChanged;
    }

    private void OnValueChanged(string value)
    {
        if (LengthLimit == 0 || mInputField == null)
            return;
        string kept = Limit(value);
        if (kept.Length < value.Length)
            mInputField.Text = kept;
    }
}

/// <summary>Shows an integer in the <see cref="Text"/> of its object with a format; the scripts set it.</summary>
public sealed class UITextNumberUpdater : Component
{
    private Text? mText;
    private int mNumber;
    private string mFormat = "";

    /// <summary>A .NET number format; empty shows the plain integer.</summary>
    public string Format
    {
        get => mFormat;
        set
        {
            mFormat = value ?? "";
            Show();
        }
    }

    public int Number
    {
        get => mNumber;
        set
        {
            if (mNumber == value)
                return;
            mNumber = value;
            Show();
        }
    }

    public Platform.Color Color
    {
        set
        {
            if (mText != null)
                mText.Color = value;
        }
    }

    protected override void Awake()
    {
        mText = GameObject.GetComponent<Text>();
        Show();
    }

    private void Show()
    {
        if (mText != null)
            mText.Value = mNumber.ToString(mFormat, CultureInfo.InvariantCulture);
    }
}

/// <summary>Counts a shown integer from <see cref="startvaule"/> to <see cref="endvalue"/> over <see cref="dur"/>
/// seconds of scaled time, easing out, then calls <see cref="Act"/>. The value is written into the object's
/// <see cref="Text"/> every frame.</summary>
public sealed class TweenTONum : Component
{
    private Text? mText;
    private bool mRunning;
    private int mFrom;
    private float mElapsed;

    public int startvaule { get; set; }

    public int endvalue { get; set; }

    public float dur { get; set; }

    public Action? Act { get; set; }

    public void StartChange()
    {
        mFrom = startvaule;
        mElapsed = 0;
        mRunning = true;
    }

    protected override void Start() => mText = GameObject.GetComponent<Text>();

    protected override void Update()
    {
        if (mRunning)
            Step(Time.DeltaTime);
        if (mText != null)
            mText.Value = startvaule.ToString(CultureInfo.InvariantCulture);
    }

    private void Step(float deltaTime)
    {
        mElapsed += deltaTime;
        float t = dur > 0 ? Math.Min(mElapsed / dur, 1) : 1;
        float eased = t * (2 - t); // ease-out quadratic
        startvaule = (int)MathF.Round(mFrom + (endvalue - mFrom) * eased);
        if (t < 1)
            return;
        mRunning = false;
        Act?.Invoke();
    }
}
