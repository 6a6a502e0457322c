namespace Chainfist.Desktop.Rendering;

/// <summary>How wide a character is, in units of the font size (the advance at font size 1).</summary>
internal interface IGlyphMetrics
{
    float Advance(char c);
}

/// <summary>
/// Breaks a string into lines: at every newline, and, when wrapping, at the last space that keeps a line
/// within the width (a word longer than a whole line is broken between characters). Reuses its buffers.
/// </summary>
internal sealed class TextLayout
{
    public struct Line
    {
        /// <summary>First character and one past the last drawn character (trailing spaces left out).</summary>
        public int Start, End;
        public float Width;
    }

    private Line[] _lines = new Line[8];
    public int LineCount { get; private set; }
    public Line this[int i] => _lines[i];

    public void Layout(string text, float fontSize, float maxWidth, bool wrap, IGlyphMetrics metrics)
    {
        LineCount = 0;
        float limit = wrap && maxWidth > 0f ? maxWidth : float.PositiveInfinity;
        int lineStart = 0;
        float width = 0f;
        int lastSpace = -1;
        float widthAtSpace = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n') { Add(text, lineStart, i, metrics, fontSize); lineStart = i + 1; width = 0f; lastSpace = -1; continue; }
            if (c == '\r') continue;
            float adv = metrics.Advance(c) * fontSize;
            if (c == ' ') { lastSpace = i; widthAtSpace = width; width += adv; continue; }
            if (width + adv > limit && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    // Break at the last space; the word being built moves down.
                    Add(text, lineStart, lastSpace, metrics, fontSize);
                    lineStart = lastSpace + 1;
                    width = width - widthAtSpace - metrics.Advance(' ') * fontSize;
                    lastSpace = -1;
                    if (width + adv > limit && i > lineStart)
                    {
                        Add(text, lineStart, i, metrics, fontSize);
                        lineStart = i; width = 0f;
                    }
                }
                else
                {
                    Add(text, lineStart, i, metrics, fontSize);
                    lineStart = i; width = 0f;
                }
            }
            width += adv;
        }
        Add(text, lineStart, text.Length, metrics, fontSize);
    }

    private void Add(string text, int start, int end, IGlyphMetrics metrics, float fontSize)
    {
        // Spaces at the end of a line take no room when aligning.
        int e = end;
        while (e > start && (text[e - 1] == ' ' || text[e - 1] == '\r')) e--;
        float w = 0f;
        for (int i = start; i < e; i++) w += metrics.Advance(text[i]) * fontSize;
        if (LineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[LineCount++] = new Line { Start = start, End = e, Width = w };
    }
}
