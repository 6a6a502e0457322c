namespace Chainfist.Desktop.Rendering;

/// <summary>How wide a character is, in units of the font size (the advance at font size 1).</summary>
internal interface IGlyphMetrics
{
    float Advance(char c);
}

/// <summary>
/// Breaks a string into lines: at every newline, and, when wrapping, at the last space that keeps a line
/// within the width (a word longer than a whole line is broken after its last path separator that fits, else
/// between characters). Reuses its buffers.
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
                }
                if (width + adv > limit && i > lineStart)
                {
                    // A word longer than a line: a path breaks after a folder, so a file's name stays whole.
                    int cut = AfterLastSeparator(text, lineStart, i);
                    Add(text, lineStart, cut, metrics, fontSize);
                    width = 0f;
                    for (int k = cut; k < i; k++) width += metrics.Advance(text[k]) * fontSize;
                    lineStart = cut;
                }
            }
            width += adv;
        }
        Add(text, lineStart, text.Length, metrics, fontSize);
    }

    /// <summary>Just past the last '/' or '\\' in (start, end), or end when there is none.</summary>
    private static int AfterLastSeparator(string text, int start, int end)
    {
        for (int k = end - 1; k > start; k--)
            if (text[k] is '/' or '\\') return k + 1;
        return end;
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

/// <summary>
/// Each drawn text's layout, kept from frame to frame and made again only when the string (by its characters),
/// the size, the width, the wrapping or the font changes. Texts not drawn in a frame are let go at its end;
/// their entries are reused, so a steady frame allocates nothing.
/// </summary>
internal sealed class TextLayouts
{
    private sealed class Entry
    {
        public readonly TextLayout Layout = new();
        public object? Key;
        public string? Text;
        public float Size, Width;
        public bool Wrap;
        public IGlyphMetrics? Font;
        public bool Used;
    }

    private readonly Dictionary<object, Entry> _byText = new(ReferenceEqualityComparer.Instance);
    private readonly List<Entry> _live = new();
    private readonly Stack<Entry> _free = new();

    /// <summary>How many layouts were made (not reused) so far.</summary>
    public int Made { get; private set; }

    public int Count => _live.Count;

    public TextLayout For(Engine.Text owner, string text, float size, float width, IGlyphMetrics font) =>
        For((object)owner, text, size, width, owner.wrap, font);

    public TextLayout For(object owner, string text, float size, float width, bool wrap, IGlyphMetrics font)
    {
        if (!_byText.TryGetValue(owner, out var e))
        {
            e = _free.Count > 0 ? _free.Pop() : new Entry();
            e.Key = owner;
            e.Text = null;
            _byText.Add(owner, e);
            _live.Add(e);
        }
        e.Used = true;
        if (e.Text == null || e.Size != size || e.Width != width || e.Wrap != wrap || !ReferenceEquals(e.Font, font)
            || !(ReferenceEquals(e.Text, text) || string.Equals(e.Text, text, StringComparison.Ordinal)))
        {
            e.Layout.Layout(text, size, width, wrap, font);
            e.Text = text; e.Size = size; e.Width = width; e.Wrap = wrap; e.Font = font;
            Made++;
        }
        return e.Layout;
    }

    /// <summary>Lets go of the texts that were not drawn since the last call.</summary>
    public void EndFrame()
    {
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var e = _live[i];
            if (e.Used) { e.Used = false; continue; }
            _byText.Remove(e.Key!);
            e.Key = null; e.Text = null; e.Font = null;
            _live[i] = _live[^1];
            _live.RemoveAt(_live.Count - 1);
            _free.Push(e);
        }
    }
}
