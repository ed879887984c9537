namespace Gemfall.Platform;

/// <summary>
/// The lines of a <see cref="UIText"/> at a pixel size and box, built once and reused while
/// the text, the box and the measurer stay the same, so that drawing allocates nothing.
/// </summary>
internal sealed class TextLayoutCache
{
    /// <summary>Distance from one line's top to the next, in line heights.</summary>
    public const float LineSpacing = 1.15f;

    private const float Slack = 0.01f;

    private string? text;
    private float requestedPx;
    private float boxWidth;
    private float boxHeight;
    private bool wrap;
    private bool shrink;
    private bool bold;
    private ITextMeasurer? measurer;

    public List<string> Lines { get; } = [];

    /// <summary>Width of each line in pixels at <see cref="FontPx"/>.</summary>
    public List<float> Widths { get; } = [];

    /// <summary>The size the text is drawn at, in pixels, after any shrinking.</summary>
    public float FontPx { get; private set; }

    public float BlockHeight => Lines.Count == 0 ? 0f : FontPx + ((Lines.Count - 1) * FontPx * LineSpacing);

    public void Update(ITextMeasurer by, UIText t, float px, float width, float height)
    {
        // The host records each frame into one of two lists in turn; both measure alike.
        var m = by.Widths;
        if (ReferenceEquals(text, t.Text) && requestedPx == px && boxWidth == width && boxHeight == height
            && wrap == t.Wrap && shrink == t.ShrinkToFit && bold == t.Bold && ReferenceEquals(measurer, m))
        {
            return;
        }
        text = t.Text;
        requestedPx = px;
        boxWidth = width;
        boxHeight = height;
        wrap = t.Wrap;
        shrink = t.ShrinkToFit;
        bold = t.Bold;
        measurer = m;
        Build();
    }

    private void Build()
    {
        var min = shrink ? requestedPx * 0.5f : requestedPx;
        var size = requestedPx;
        while (true)
        {
            Fill(size, breakWords: false);
            if (!shrink || size <= min || Fits(size))
            {
                break;
            }
            size = MathF.Max(min, size * 0.9f);
        }
        if (wrap && Widest() > boxWidth + Slack)
        {
            // Even at the smallest size a word is wider than the box: break it rather than spill out.
            Fill(size, breakWords: true);
        }
        FontPx = size;
    }

    private bool Fits(float size)
    {
        var height = Lines.Count == 0 ? 0f : size + ((Lines.Count - 1) * size * LineSpacing);
        return Widest() <= boxWidth + Slack && height <= boxHeight + Slack;
    }

    private float Widest()
    {
        var w = 0f;
        foreach (var x in Widths)
        {
            w = MathF.Max(w, x);
        }
        return w;
    }

    private void Fill(float size, bool breakWords)
    {
        Lines.Clear();
        Widths.Clear();
        if (text!.Length == 0)
        {
            return;
        }
        // By hand rather than split: a one-line text, a score, is laid out again without a copy.
        for (var start = 0; ; )
        {
            var end = text.IndexOf('\n', start);
            var paragraph = end < 0 ? (start == 0 ? text : text[start..]) : text[start..end];
            var p = paragraph.TrimEnd('\r');
            if (!wrap)
            {
                Emit(p, size);
            }
            else
            {
                WrapParagraph(p, size, breakWords);
            }
            if (end < 0)
            {
                break;
            }
            start = end + 1;
        }
    }

    private void WrapParagraph(string paragraph, float size, bool breakWords)
    {
        var line = "";
        foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (Measure(candidate, size) <= boxWidth + Slack || (line.Length == 0 && !breakWords))
            {
                line = candidate;
                continue;
            }
            if (line.Length > 0)
            {
                Emit(line, size);
            }
            line = word;
            if (!breakWords)
            {
                continue;
            }
            while (line.Length > 1 && Measure(line, size) > boxWidth + Slack)
            {
                var n = line.Length - 1;
                while (n > 1 && Measure(line[..n], size) > boxWidth + Slack)
                {
                    n--;
                }
                Emit(line[..n], size);
                line = line[n..];
            }
        }
        Emit(line, size);
    }

    private void Emit(string line, float size)
    {
        Lines.Add(line);
        Widths.Add(Measure(line, size));
    }

    private float Measure(string s, float size) => s.Length == 0 ? 0f : measurer!.MeasureWidth(s, size, bold);
}
