/*
 * Parses tagged text into plain characters with styles, lays them out in lines and draws them, and
 * answers questions about links, carets and extents from the same result. Setters only mark the
 * layout dirty; readers call EnsureLayout, which runs Parse and then Layout when a property or the
 * rect's size has changed. Parse fills plain, spans and links; Layout turns those into runs, the
 * positioned pieces that drawing and hit tests walk. Runs are kept in the text's unscaled space
 * from the rect's top-left, and the world position and scale are applied on use.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Blitzora.Platform;

/// <summary>
/// Text in the bundled font: size in canvas units, colour, alignment, word wrapping, a visible-character count for
/// progressive reveal and rich-text tags: &lt;b&gt;, &lt;i&gt; (kept upright), &lt;u&gt;, &lt;color=#RRGGBB[AA]&gt;,
/// &lt;size=N&gt; or &lt;size=N%&gt;, &lt;link="id"&gt; and &lt;br&gt;. Unknown tags stay as written.
/// A click on a link raises <see cref="OnLinkClicked"/> with the link's id and goes no further.
/// </summary>
public sealed class Text : Graphic
{
    /// <summary>
    /// Positioned pieces in text order, rebuilt by each Layout pass. A run never crosses a line end
    /// or a style change, so a link or a word may consist of several.
    /// </summary>
    private readonly List<Run> runs = [];
    /// <summary>
    /// Link ids in order of their tags; the Link number in spans and runs is an index into this
    /// list, with -1 for no link.
    /// </summary>
    private readonly List<string> links = [];
    /// <summary>
    /// Styles over plain, sorted, without gaps or overlaps. SpanAt relies on that order.
    /// </summary>
    private readonly List<Span> spans = [];
    private string content = "";
    private string plain = "";
    private float fontSize = 60f;
    private bool bold;
    private TextAlignment alignment = TextAlignment.MiddleCenter;
    private bool wordWrap = true;
    private bool richText = true;
    private float lineSpacing = 1f;
    private bool autoSize;
    private float minFontSize = 24f;
    private UiFont? font;
    private bool dirty = true;
    /// <summary>
    /// The rect size the runs were made for. The negative start value differs from any ordinary
    /// size.
    /// </summary>
    private Vector2 laidOutSize = new(-1, -1);
    private float preferredWidth;
    private float preferredHeight;
    private float usedSize;
    private int lineCount;

    /// <summary>Raised with the link id when a rich-text link is clicked.</summary>
    public UiEvent<string> OnLinkClicked { get; } = new();

    /// <summary>The text as written, tags included.</summary>
    public string Content
    {
        get => content;
        set => SetDirty(ref content, value ?? "");
    }

    public float FontSize
    {
        get => fontSize;
        // Kept at 1 or more because an absolute size tag is divided by it in TryApplyTag.
        set => SetDirty(ref fontSize, Math.Max(1f, value));
    }

    public bool Bold
    {
        get => bold;
        set => SetDirty(ref bold, value);
    }

    public TextAlignment Alignment
    {
        get => alignment;
        set => SetDirty(ref alignment, value);
    }

    public bool WordWrap
    {
        get => wordWrap;
        set => SetDirty(ref wordWrap, value);
    }

    public bool RichText
    {
        get => richText;
        set => SetDirty(ref richText, value);
    }

    /// <summary>Multiplier of the font's line height.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set => SetDirty(ref lineSpacing, value);
    }

    /// <summary>Shrinks the size (down to <see cref="MinFontSize"/>) until the text fits the rect.</summary>
    public bool AutoSize
    {
        get => autoSize;
        set => SetDirty(ref autoSize, value);
    }

    public float MinFontSize
    {
        get => minFontSize;
        set => SetDirty(ref minFontSize, value);
    }

    public UiFont? Font
    {
        get => font;
        set => SetDirty(ref font, value);
    }

    /// <summary>How many characters of <see cref="PlainText"/> are drawn; negative shows all.</summary>
    public int MaxVisibleCharacters { get; set; } = -1;

    /// <summary>The text without tags; character counts and visible characters refer to it.</summary>
    public string PlainText
    {
        get
        {
            // Needed even for the bare text, because tags are stripped as part of the layout pass.
            EnsureLayout();
            return plain;
        }
    }

    public int CharacterCount => PlainText.Length;

    /// <summary>Width of the text on one line (no wrapping), in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            EnsureLayout();
            return preferredWidth;
        }
    }

    /// <summary>Height of the laid-out text at the current width.</summary>
    public float PreferredHeight
    {
        get
        {
            EnsureLayout();
            return preferredHeight;
        }
    }

    /// <summary>The size used after auto-sizing.</summary>
    public float UsedFontSize
    {
        get
        {
            EnsureLayout();
            return usedSize;
        }
    }

    public int LineCount
    {
        get
        {
            EnsureLayout();
            return lineCount;
        }
    }

    private UiFont RegularFont => font ?? UiFont.Regular;

    /// <summary>
    /// Shows <paramref name="text"/> (taken as plain text) on one line of the rect's width: whole when it fits at the
    /// smallest size auto-sizing may use, else cut at a character and ended with an ellipsis.
    /// </summary>
    public void SetEllipsized(string? text)
    {
        text ??= "";
        var width = RectTransform.Size.X;
        // With auto-sizing on, the text may still shrink, so it is measured at the smallest size
        // it could reach. Math.Min covers a minimum set above the font size.
        var size = autoSize ? Math.Min(minFontSize, fontSize) : fontSize;
        var f = bold ? (font ?? UiFont.Bold) : RegularFont;
        // A rect without width gives nothing to measure against, so the text is stored whole.
        if (width <= 0 || f.MeasureWidth(text, size) <= width)
        {
            Content = text;
            return;
        }

        const string ellipsis = "\u2026";
        var keep = text.Length;
        // Drops one character at a time until the text and the ellipsis fit together. Trimming
        // first avoids a blank before the ellipsis. If nothing fits, keep reaches 0 and the
        // ellipsis stands alone.
        while (keep > 0 && f.MeasureWidth(text[..keep].TrimEnd() + ellipsis, size) > width)
        {
            keep--;
        }

        // Never half of a surrogate pair.
        if (keep > 0 && keep < text.Length && char.IsLowSurrogate(text[keep]))
        {
            keep--;
        }

        Content = text[..keep].TrimEnd() + ellipsis;
    }

    /// <summary>The id of the link under a canvas point, or null.</summary>
    public string? GetLinkAt(Vector2 canvasPoint)
    {
        EnsureLayout();
        if (links.Count == 0)
        {
            return null;
        }

        var rect = RectTransform.WorldRect;
        var scale = RectTransform.WorldScale;
        // Undoes the world offset and scale to reach the space of the runs: with rect X 100 and
        // scale 2, canvas X 140 becomes 20.
        var local = new Vector2((canvasPoint.X - rect.X) / scale.X, (canvasPoint.Y - rect.Y) / scale.Y);
        foreach (var run in runs)
        {
            // Edges are inclusive, so on a border shared by two links the earlier run wins. The
            // full line height counts, which makes small text as easy to hit as its neighbours.
            if (run.Link >= 0 && local.X >= run.X && local.X <= run.X + run.Width && local.Y >= run.LineTop && local.Y <= run.LineTop + run.LineHeight)
            {
                return links[run.Link];
            }
        }

        return null;
    }

    /// <summary>
    /// The canvas rectangle the laid-out characters cover (empty without text); wider or taller than the rect when
    /// the text overflows it.
    /// </summary>
    public Rect InkRect
    {
        get
        {
            EnsureLayout();
            // Without runs the minimum and maximum below would keep their extreme start values.
            if (runs.Count == 0)
            {
                return Rect.Empty;
            }

            var rect = RectTransform.WorldRect;
            var scale = RectTransform.WorldScale;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var run in runs)
            {
                x0 = Math.Min(x0, run.X);
                y0 = Math.Min(y0, run.LineTop);
                x1 = Math.Max(x1, run.X + run.Width);
                y1 = Math.Max(y1, run.LineTop + run.LineHeight);
            }

            return new Rect(rect.X + (x0 * scale.X), rect.Y + (y0 * scale.Y), (x1 - x0) * scale.X, (y1 - y0) * scale.Y);
        }
    }

    /// <summary>Canvas rectangles of a link's pieces (for tests and highlight effects).</summary>
    public IEnumerable<Rect> GetLinkRects(string id)
    {
        // Being an iterator, this method does nothing until it is enumerated. Changing the text
        // and causing a new layout during the enumeration would alter runs under the foreach,
        // which List rejects with an exception.
        EnsureLayout();
        var rect = RectTransform.WorldRect;
        var scale = RectTransform.WorldScale;
        foreach (var run in runs)
        {
            // Compares ids rather than indexes, so separate tags with the same id are all
            // returned.
            if (run.Link >= 0 && links[run.Link] == id)
            {
                yield return new Rect(rect.X + (run.X * scale.X), rect.Y + (run.LineTop * scale.Y), run.Width * scale.X, run.LineHeight * scale.Y);
            }
        }
    }

    /// <summary>
    /// Where a caret before character <paramref name="index"/> of <see cref="PlainText"/> goes, in the text's
    /// unscaled space from its rect's top-left, with the height of its line.
    /// </summary>
    public Vector2 GetCaretLocalPosition(int index, out float lineHeight)
    {
        EnsureLayout();
        index = Math.Clamp(index, 0, plain.Length);
        // Blanks and newlines have no run, so a caret among them is placed relative to the last
        // run that ends before it.
        Run? before = null;
        foreach (var run in runs)
        {
            // Both ends are inclusive and the first match wins: where a long word is broken across
            // lines, a caret at the break goes to the end of the upper line.
            if (index >= run.Start && index <= run.Start + run.Length)
            {
                var f = run.Bold ? (font ?? UiFont.Bold) : RegularFont;
                lineHeight = run.LineHeight;
                return new Vector2(run.X + f.MeasureWidth(plain[run.Start..index], run.Size), run.LineTop);
            }

            if (run.Start + run.Length <= index)
            {
                before = run;
            }
        }

        var size = RectTransform.Size;
        var baseHeight = RegularFont.LineHeight(usedSize) * lineSpacing;
        if (before is { } b)
        {
            // Blanks after the last word on the line, or the start of a following empty line.
            var gap = plain.AsSpan(b.Start + b.Length, index - b.Start - b.Length);
            // Newlines in the gap tell how many lines lie below that run. For "ab\n\n" and index 4
            // the gap holds two, so the caret goes one run line plus one base line below the top
            // of "ab".
            var newlines = gap.Count('\n');
            if (newlines == 0)
            {
                lineHeight = b.LineHeight;
                return new Vector2(b.X + b.Width + (gap.Length * RegularFont.SpaceWidth(usedSize)), b.LineTop);
            }

            // Characters after the last newline, which are the blanks that indent the caret on its
            // own line.
            var trailing = gap.Length - gap.LastIndexOf('\n') - 1;
            lineHeight = baseHeight;
            return new Vector2(LineStartX(size.X) + (trailing * RegularFont.SpaceWidth(usedSize)), b.LineTop + b.LineHeight + ((newlines - 1) * baseHeight));
        }

        // No run ends before the index: the text is empty, or blanks and newlines lead up to it.
        // The top is worked out from the alignment as in Layout, since there is no run to read it
        // from.
        lineHeight = baseHeight;
        var free = size.Y - preferredHeight;
        var top = alignment switch
        {
            TextAlignment.MiddleLeft or TextAlignment.MiddleCenter or TextAlignment.MiddleRight => free / 2f,
            TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight => free,
            _ => 0f,
        };
        var leading = plain.AsSpan(0, index);
        var lines = leading.Count('\n');
        // Blanks since the last newline. For "\n  x" and index 2, leading is a newline and one
        // blank, giving 1 line and 1 space.
        var spaces = leading.Length - (lines > 0 ? leading.LastIndexOf('\n') + 1 : 0);
        return new Vector2(LineStartX(size.X) + (spaces * RegularFont.SpaceWidth(usedSize)), top + (lines * baseHeight));
    }

    /// <summary>
    /// An empty line has no width, so its start is the left edge, the middle or the right edge,
    /// depending on the alignment.
    /// </summary>
    private float LineStartX(float width) => alignment switch
    {
        TextAlignment.UpperCenter or TextAlignment.MiddleCenter or TextAlignment.LowerCenter => width / 2f,
        TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => width,
        _ => 0f,
    };

    /// <summary>
    /// Returns true when a link took the click, so the caller can tell whether to pass it on.
    /// </summary>
    internal bool TryClickLink(Vector2 canvasPoint)
    {
        var id = GetLinkAt(canvasPoint);
        if (id == null)
        {
            return false;
        }

        OnLinkClicked.Invoke(id);
        return true;
    }

    protected internal override void Draw(IRenderer renderer, float alpha)
    {
        EnsureLayout();
        var baseColor = DrawColor(alpha);
        if (baseColor.A <= 0f || runs.Count == 0)
        {
            return;
        }

        var rect = RectTransform.WorldRect;
        var scale = RectTransform.WorldScale;
        var visible = MaxVisibleCharacters < 0 ? int.MaxValue : MaxVisibleCharacters;
        foreach (var run in runs)
        {
            // Run starts count characters of plain, so the limit applies across runs: with 8
            // visible, a run starting at 6 with length 5 draws 2. Runs are in text order, so the
            // first one with nothing to draw ends the loop.
            var count = Math.Min(run.Length, visible - run.Start);
            if (count <= 0)
            {
                break;
            }

            // A colour tag replaces the text's own colour but still takes the state tint and the
            // faded alpha, so tagged text dims and fades with the rest.
            var color = run.HasColor ? new Color(run.Color.R * StateTint.R, run.Color.G * StateTint.G, run.Color.B * StateTint.B, run.Color.A * baseColor.A) : baseColor;
            var position = new Vector2(rect.X + (run.X * scale.X), rect.Y + (run.Y * scale.Y));
            var f = run.Bold ? (font != null ? font : UiFont.Bold) : RegularFont;
            renderer.DrawText(f, run.Size * scale.Y, plain, run.Start, count, position, color);
            if (run.Underline)
            {
                // A partly revealed run gets a proportional share of its width, not a measured
                // one: 2 of 5 characters in a run 100 wide underline 40.
                var width = count == run.Length ? run.Width : run.Width * count / run.Length;
                // Taken from the line rather than the run, so underlined pieces of different sizes
                // on a line share one height.
                var y = rect.Y + ((run.LineTop + (run.LineHeight * 0.88f)) * scale.Y);
                var line = new Rect(position.X, y, width * scale.X, Math.Max(1f, run.Size * 0.06f) * scale.Y);
                renderer.DrawQuad(null, Quad.FromRect(line, new Rect(0, 0, 1, 1)), color);
            }
        }
    }

    private void SetDirty<T>(ref T field, T value)
    {
        // Assigning an equal value keeps the existing layout, so setting a property repeatedly
        // costs no new pass.
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        dirty = true;
    }

    private void EnsureLayout()
    {
        var size = RectTransform.Size;
        if (!dirty && size == laidOutSize)
        {
            return;
        }

        dirty = false;
        laidOutSize = size;
        // Parsed once per layout and outside the loop below: spans hold size factors relative to
        // the font size, so shrinking does not change them.
        Parse();
        usedSize = fontSize;
        for (var attempt = 0; ; attempt++)
        {
            var overflow = Layout(usedSize, size);
            // Stops when the text fits, the minimum is reached or the attempts run out. With sizes
            // 60 and 24 the steps go 60, 55.2, 50.8 and so on, and the eleventh shrink lands on
            // 24. A minimum above the font size ends the loop after one pass.
            if (!autoSize || !overflow || usedSize <= minFontSize || attempt > 30)
            {
                break;
            }

            usedSize = Math.Max(minFontSize, usedSize * 0.92f);
        }
    }

    private void Parse()
    {
        spans.Clear();
        links.Clear();
        var sb = new StringBuilder(content.Length);
        // Bold set on the whole text counts as one level that closing tags cannot remove.
        var boldDepth = bold ? 1 : 0;
        var underline = 0;
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var link = -1;
        var i = 0;
        while (i < content.Length)
        {
            var c = content[i];
            if (richText && c == '<')
            {
                var close = content.IndexOf('>', i + 1);
                // When there is no closing bracket or the tag is not recognised, the '<' falls
                // through as an ordinary character and scanning goes on with the next one, so a
                // valid tag further on still applies.
                if (close > i && TryApplyTag(content.AsSpan(i + 1, close - i - 1), sb, ref boldDepth, ref underline, colors, sizes, ref link))
                {
                    i = close + 1;
                    continue;
                }
            }

            var style = new Span(sb.Length, 1, boldDepth > 0, colors.Count > 0, colors.Count > 0 ? colors.Peek() : default, sizes.Count > 0 ? sizes.Peek() : 1f, link, underline > 0);
            // One character in gives one character out, which keeps span positions equal to
            // indexes in plain. A tab becomes a blank because Layout breaks words only at blanks
            // and newlines.
            sb.Append(c == '\t' ? ' ' : c);
            AddSpan(style);
            i++;
        }

        plain = sb.ToString();
    }

    /// <summary>
    /// Extends the last span when the new character follows it in the same style, else starts a new
    /// one. It is called once for each character appended, in order, and that is what leaves the
    /// spans without gaps.
    /// </summary>
    private void AddSpan(Span style)
    {
        if (spans.Count > 0)
        {
            var last = spans[^1];
            if (last.Start + last.Length == style.Start && last.SameStyle(style))
            {
                spans[^1] = last with { Length = last.Length + 1 };
                return;
            }
        }

        spans.Add(style);
    }

    /// <summary>
    /// Returns true when the tag is used up and must not be shown, false when it should stay as
    /// written. Closing tags without an opening one are used up without effect.
    /// </summary>
    private bool TryApplyTag(ReadOnlySpan<char> tag, StringBuilder sb, ref int boldDepth, ref int underline, Stack<Color> colors, Stack<float> sizes, ref int link)
    {
        var lower = tag.Trim().ToString().ToLowerInvariant();
        switch (lower)
        {
            case "b":
                boldDepth++;
                return true;
            case "/b":
                boldDepth = Math.Max(bold ? 1 : 0, boldDepth - 1);
                return true;
            case "i" or "/i":
                return true;
            case "u":
                underline++;
                return true;
            case "/u":
                underline = Math.Max(0, underline - 1);
                return true;
            case "/color":
                if (colors.Count > 0)
                {
                    colors.Pop();
                }

                return true;
            case "/size":
                if (sizes.Count > 0)
                {
                    sizes.Pop();
                }

                return true;
            case "/link":
                // Links do not nest: a closing tag ends linking altogether, and a new opening tag
                // replaces the current link.
                link = -1;
                return true;
            case "br" or "br/" or "br /":
                // The break is a real character in plain and counts towards caret indexes and
                // visible characters. It needs a span like any other, but takes no colour, link or
                // underline.
                var style = new Span(sb.Length, 1, boldDepth > 0, false, default, sizes.Count > 0 ? sizes.Peek() : 1f, -1, false);
                sb.Append('\n');
                AddSpan(style);
                return true;
        }

        var eq = tag.IndexOf('=');
        if (eq <= 0)
        {
            return false;
        }

        var name = tag[..eq].Trim().ToString().ToLowerInvariant();
        var value = tag[(eq + 1)..].Trim().Trim('"').Trim('\'').ToString();
        switch (name)
        {
            case "color":
                if (Color.TryParseHex(value, out var color) || TryNamedColor(value, out color))
                {
                    colors.Push(color);
                    return true;
                }

                return false;
            case "size":
                var percent = value.EndsWith('%');
                // The invariant culture reads "1.5" alike on every system. Zero and negative sizes
                // are refused, so the tag stays visible.
                if (float.TryParse(percent ? value[..^1] : value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n > 0)
                {
                    // Both forms become a factor of the base size. At font size 60, a size of 30
                    // is stored as 0.5, so if auto-sizing goes down to 48 the piece is drawn at
                    // 24.
                    sizes.Push(percent ? n / 100f : n / fontSize);
                    return true;
                }

                return false;
            case "link":
                // Added even if the id is already listed, so two neighbouring links with the same
                // id keep separate spans.
                links.Add(value);
                link = links.Count - 1;
                return true;
            default:
                return false;
        }
    }

    private static bool TryNamedColor(string name, out Color color)
    {
        color = name.ToLowerInvariant() switch
        {
            "white" => Color.White,
            "black" => Color.Black,
            "red" => Color.Red,
            "green" => Color.Green,
            "blue" => Color.Blue,
            "yellow" => Color.Yellow,
            "grey" or "gray" => Color.Grey,
            _ => Color.Clear,
        };
        // Clear doubles as the mark for an unknown name.
        return color != Color.Clear;
    }

    /// <summary>Lays the plain text out at a base size; true when it overflows the rect (for auto-sizing).</summary>
    private bool Layout(float baseSize, Vector2 box)
    {
        runs.Clear();
        var maxWidth = box.X;
        // A rect without width would put every character on its own line, so wrapping is off
        // there.
        var wrap = wordWrap && maxWidth > 0;
        var overflow = false;
        // Index of the current line's first run, so that EndLine hands FinishLine just the runs of
        // that line.
        var lineStartRun = 0;
        var x = 0f;
        var y = 0f;
        var lineHeight = 0f;
        var lines = 0;
        // Width of blanks not yet placed. They are added once a word follows on the same line, so
        // blanks at a line's end neither widen it nor affect its alignment.
        var pendingSpace = 0f;
        var widest = 0f;
        var lineWidth = 0f;
        var baseLineHeight = RegularFont.LineHeight(baseSize) * lineSpacing;

        void EndLine()
        {
            // A line without words has no height of its own and takes that of the regular font.
            if (lineHeight <= 0)
            {
                lineHeight = baseLineHeight;
            }

            FinishLine(lineStartRun, y, lineHeight, lineWidth, maxWidth);
            widest = Math.Max(widest, lineWidth);
            y += lineHeight;
            lines++;
            lineStartRun = runs.Count;
            x = 0;
            lineWidth = 0;
            lineHeight = 0;
            pendingSpace = 0;
        }

        var i = 0;
        while (i < plain.Length)
        {
            var c = plain[i];
            if (c == '\n')
            {
                EndLine();
                i++;
                continue;
            }

            if (c == ' ')
            {
                var s = SpanAt(i);
                var w = FontFor(s).SpaceWidth(baseSize * s.SizeFactor);
                pendingSpace += w;
                i++;
                continue;
            }

            var end = i;
            while (end < plain.Length && plain[end] != ' ' && plain[end] != '\n')
            {
                end++;
            }

            var wordWidth = MeasureRange(i, end, baseSize);
            // The check on x makes sure a word is already on the line, so no empty line is
            // created. The half unit absorbs rounding: with width 200, x 120, a blank of 10 and a
            // word of 75, 205 exceeds 200.5 and the word moves down. EndLine discards the pending
            // blank.
            if (wrap && x > 0 && x + pendingSpace + wordWidth > maxWidth + 0.5f)
            {
                EndLine();
            }

            if (wrap && x == 0 && wordWidth > maxWidth + 0.5f)
            {
                // A word longer than the line: break it between characters.
                overflow = true;
                var start = i;
                while (start < end)
                {
                    // Takes at least one character, so the loop advances even if a single one is
                    // wider than the rect.
                    var cut = start + 1;
                    while (cut < end && MeasureRange(start, cut + 1, baseSize) <= maxWidth)
                    {
                        cut++;
                    }

                    x = PlaceWord(start, cut, x, baseSize, ref lineHeight);
                    lineWidth = x;
                    start = cut;
                    // The last piece leaves its line open, so following words continue beside it.
                    if (start < end)
                    {
                        EndLine();
                    }
                }

                i = end;
                continue;
            }

            x += pendingSpace;
            pendingSpace = 0;
            x = PlaceWord(i, end, x, baseSize, ref lineHeight);
            lineWidth = x;
            i = end;
        }

        // Closes the last line, also when it is empty: an empty text counts one line, and "a\n"
        // counts two.
        EndLine();
        lineCount = lines;
        preferredHeight = y;
        preferredWidth = widest;

        // Vertical alignment moves every run by the same amount.
        var freeY = box.Y - y;
        var dy = alignment switch
        {
            TextAlignment.MiddleLeft or TextAlignment.MiddleCenter or TextAlignment.MiddleRight => freeY / 2f,
            TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight => freeY,
            _ => 0f,
        };
        // The shift is negative when the text is taller than the box: 160 in 100 gives -30 for the
        // middle alignments, so it sticks out equally above and below.
        if (dy != 0)
        {
            for (var r = 0; r < runs.Count; r++)
            {
                var run = runs[r];
                runs[r] = run with { Y = run.Y + dy, LineTop = run.LineTop + dy };
            }
        }

        // Width counts as overflow when wrapping is off; with wrapping, a broken word has already
        // set the flag, which makes auto-sizing prefer a smaller size to a split word.
        return overflow || y > box.Y + 0.5f || (!wrap && widest > maxWidth + 0.5f);
    }

    /// <summary>
    /// A font set on the text serves both weights; the built-in bold is used when none is set.
    /// </summary>
    private UiFont FontFor(Span s) => s.Bold ? (font ?? UiFont.Bold) : RegularFont;

    /// <summary>
    /// Finds the last span starting at or before the index; the index must lie inside plain.
    /// </summary>
    private Span SpanAt(int index)
    {
        // Spans are sorted and contiguous; a binary search keeps long texts cheap.
        int lo = 0, hi = spans.Count - 1;
        while (lo < hi)
        {
            // Rounded up so that setting lo to mid always makes progress. With starts 0, 4, 9 and
            // index 6, mid is 1 (lo becomes 1), then 2 (hi becomes 1), and the second span is
            // returned.
            var mid = (lo + hi + 1) / 2;
            if (spans[mid].Start <= index)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return spans[lo];
    }

    /// <summary>
    /// Adds up widths piece by piece, splitting at style changes as PlaceWord does, so the wrap
    /// decision matches the width the word then takes up.
    /// </summary>
    private float MeasureRange(int start, int end, float baseSize)
    {
        var total = 0f;
        var i = start;
        while (i < end)
        {
            var s = SpanAt(i);
            var pieceEnd = Math.Min(end, s.Start + s.Length);
            total += FontFor(s).MeasureWidth(plain[i..pieceEnd], baseSize * s.SizeFactor);
            i = pieceEnd;
        }

        return total;
    }

    /// <summary>
    /// Adds one run per style within the range and returns the x after it, raising lineHeight to
    /// the tallest piece. Y and LineTop stay 0, and LineHeight holds the piece's own height, until
    /// FinishLine fills in the line's values.
    /// </summary>
    private float PlaceWord(int start, int end, float x, float baseSize, ref float lineHeight)
    {
        var i = start;
        while (i < end)
        {
            var s = SpanAt(i);
            var pieceEnd = Math.Min(end, s.Start + s.Length);
            var size = baseSize * s.SizeFactor;
            var f = FontFor(s);
            var width = f.MeasureWidth(plain[i..pieceEnd], size);
            var height = f.LineHeight(size) * lineSpacing;
            lineHeight = Math.Max(lineHeight, height);
            runs.Add(new Run(i, pieceEnd - i, x, 0, width, size, s.Bold, s.HasColor, s.Color, s.Link, s.Underline, 0, height));
            x += width;
            i = pieceEnd;
        }

        return x;
    }

    /// <summary>
    /// Gives a line's runs their final position once its width and height are known. It must run
    /// once per run, since it adds to X and overwrites the piece height it reads.
    /// </summary>
    private void FinishLine(int firstRun, float top, float lineHeight, float lineWidth, float maxWidth)
    {
        var free = maxWidth - lineWidth;
        var dx = alignment switch
        {
            TextAlignment.UpperCenter or TextAlignment.MiddleCenter or TextAlignment.LowerCenter => free / 2f,
            TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => free,
            _ => 0f,
        };
        for (var r = firstRun; r < runs.Count; r++)
        {
            var run = runs[r];

            // Smaller pieces sit on the line's baseline rather than its top.
            var drop = (lineHeight - run.LineHeight) * 0.8f;
            runs[r] = run with { X = run.X + dx, Y = top + drop, LineTop = top, LineHeight = lineHeight };
        }
    }

    /// <summary>
    /// A stretch of plain in one style. SizeFactor multiplies the base size, so it stays valid
    /// while auto-sizing shrinks the text.
    /// </summary>
    private readonly record struct Span(int Start, int Length, bool Bold, bool HasColor, Color Color, float SizeFactor, int Link, bool Underline)
    {
        /// <summary>
        /// Leaves out Start and Length, because it decides whether neighbours can be merged.
        /// </summary>
        public bool SameStyle(Span o) => Bold == o.Bold && HasColor == o.HasColor && Color == o.Color && SizeFactor == o.SizeFactor && Link == o.Link && Underline == o.Underline;
    }

    /// <summary>
    /// Start and Length index plain, so a run holds no text itself. Y is the top of the piece,
    /// LineTop that of its line; they differ for pieces smaller than the line.
    /// </summary>
    private readonly record struct Run(int Start, int Length, float X, float Y, float Width, float Size, bool Bold, bool HasColor, Color Color, int Link, bool Underline, float LineTop, float LineHeight);
}
