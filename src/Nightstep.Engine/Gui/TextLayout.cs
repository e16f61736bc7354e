// Line breaking for labels: hard breaks at '\n', soft breaks at spaces before a word that would run past the width,
// and cuts inside a word that is wider than the whole line. Allocates nothing beyond the caller's list.
namespace Nightstep.Engine.Gui;

public static class TextLayout
{
    /// <summary>
    /// Breaks <paramref name="text"/> into <paramref name="lines"/> (cleared first). With <paramref name="wrap"/> off or a
    /// width of 0 or less, only '\n' breaks lines. The spaces at a soft break belong to no line.
    /// </summary>
    public static void BreakLines<T>(string text, float maxWidth, bool wrap, in T measure, List<TextLine> lines) where T : ITextMeasure
    {
        lines.Clear();
        var n = text.Length;
        var soft = wrap && maxWidth > 0f && float.IsFinite(maxWidth);
        var i = 0;
        while (true)
        {
            var start = i;
            var width = 0f;
            var lastSpace = -1;
            var widthAtSpace = 0f;
            var j = i;
            var broke = false;
            while (j < n && text[j] != '\n')
            {
                var step = char.IsHighSurrogate(text[j]) && j + 1 < n && char.IsLowSurrogate(text[j + 1]) ? 2 : 1;
                var cp = step == 2 ? char.ConvertToUtf32(text[j], text[j + 1]) : text[j];
                var advance = measure.Advance(cp);
                if (soft && cp != ' ' && width + advance > maxWidth && j > start)
                {
                    if (lastSpace > start)
                    {
                        lines.Add(new TextLine(start, lastSpace - start, widthAtSpace));
                        i = lastSpace + 1;
                        while (i < n && text[i] == ' ')
                        {
                            i++;
                        }
                    }
                    else
                    {
                        lines.Add(new TextLine(start, j - start, width));
                        i = j;
                    }
                    broke = true;
                    break;
                }
                if (cp == ' ' && (j == start || text[j - 1] != ' '))
                {
                    // the first space of a run: a break here leaves the whole run off both lines
                    lastSpace = j;
                    widthAtSpace = width;
                }
                width += advance;
                j += step;
            }
            if (broke)
            {
                continue;
            }
            lines.Add(new TextLine(start, j - start, width));
            if (j >= n)
            {
                return;
            }
            i = j + 1; // past the '\n'
        }
    }
}
