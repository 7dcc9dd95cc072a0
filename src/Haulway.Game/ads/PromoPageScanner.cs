namespace Haulway.Game.ads;

/// <summary>
/// Picks the banner's picture reference and link out of the promotion page's HTML by plain, case-sensitive
/// text searches, the way the page was written for. The page comes from the network, so every search is
/// bounded by the text and the whole scan is linear in its length: searches only move forward (or look
/// back once, for the link), and no candidate is copied until it is the answer.
/// </summary>
internal static class PromoPageScanner
{
    public const string ImageTag = "<img";
    public const string SourceAttribute = "src";
    public const string LinkTag = "<a ";
    public const string AreaTag = "<area ";
    public const string HrefAttribute = "href";
    public const string SkippedExtension = ".gif";

    /// <summary>
    /// The text between the first quote (single or double) at or after <paramref name="start"/> and the
    /// next quote of either kind; "" when either quote is missing.
    /// </summary>
    public static string QuotedText(string text, int start) =>
        FindQuoted(text, start, out var from, out var length) ? text.Substring(from, length) : "";

    /// <summary>
    /// The quoted value after the first <paramref name="attribute"/> at or after the first
    /// <paramref name="tag"/> at or after <paramref name="position"/>, which moves to that tag. Null (not "")
    /// when there is no such tag, and then the position stays; "" when the attribute never occurs.
    /// </summary>
    public static string? TagAttribute(string text, string tag, string attribute, ref int position)
    {
        var tagAt = IndexOf(text, tag, position);
        if (tagAt < 0)
        {
            return null;
        }

        position = tagAt;
        var attributeAt = IndexOf(text, attribute, tagAt);
        return attributeAt < 0 ? "" : QuotedText(text, attributeAt);
    }

    /// <summary>
    /// The first "&lt;img" source that is not empty and does not end in ".gif", or null when the page has
    /// none. <paramref name="searchPosition"/> ends one past the start of that image tag (where the link
    /// search begins).
    /// </summary>
    public static string? FindImageReference(string page, out int searchPosition)
    {
        // The same steps as repeated TagAttribute calls, with each forward search remembered: the tags,
        // attribute names, opening quotes and closing quotes met on later rounds each lie at or after the
        // earlier ones, so a search result stays valid until the round's start passes it.
        var tags = new ForwardSearch(ImageTag);
        var attributes = new ForwardSearch(SourceAttribute);
        var opens = new ForwardSearch(null);
        var closes = new ForwardSearch(null);
        var p = 0;
        while (true)
        {
            var tagAt = tags.Next(page, p);
            if (tagAt < 0)
            {
                searchPosition = p;
                return null;
            }

            p = tagAt + 1;
            var attributeAt = attributes.Next(page, tagAt);
            if (attributeAt < 0)
            {
                continue;
            }

            var open = opens.Next(page, attributeAt);
            if (open < 0)
            {
                continue;
            }

            var close = closes.Next(page, open + 1);
            if (close < 0)
            {
                continue;
            }

            var length = close - open - 1;
            if (length > 0 && !EndsWithGif(page, open + 1, length))
            {
                searchPosition = p;
                return page.Substring(open + 1, length);
            }
        }
    }

    /// <summary>
    /// The quoted "href" text of the element that wraps the picture: the last "&lt;a " lying wholly within
    /// positions 0 to <paramref name="searchPosition"/>, else the first "&lt;a " at or after it, else the
    /// last "&lt;area " within 0 to <paramref name="searchPosition"/>. Null when there is no such element
    /// or no "href" after its start.
    /// </summary>
    public static string? FindLinkText(string page, int searchPosition)
    {
        var p = Math.Clamp(searchPosition, 0, page.Length);
        var element = LastWithin(page, LinkTag, p);
        if (element < 0)
        {
            element = IndexOf(page, LinkTag, p);
        }

        if (element < 0)
        {
            element = LastWithin(page, AreaTag, p);
        }

        if (element < 0)
        {
            return null;
        }

        var href = IndexOf(page, HrefAttribute, element);
        return href < 0 ? null : QuotedText(page, href);
    }

    private static bool FindQuoted(string text, int start, out int from, out int length)
    {
        from = 0;
        length = 0;
        var open = IndexOfQuote(text, start);
        if (open < 0)
        {
            return false;
        }

        var close = IndexOfQuote(text, open + 1);
        if (close < 0)
        {
            return false;
        }

        from = open + 1;
        length = close - from;
        return true;
    }

    /// <summary>The first occurrence at or after <paramref name="start"/>; -1 for none or a start past the end.</summary>
    private static int IndexOf(string text, string value, int start)
    {
        if (start < 0)
        {
            start = 0;
        }

        if (start > text.Length)
        {
            return -1;
        }

        var i = text.AsSpan(start).IndexOf(value.AsSpan(), StringComparison.Ordinal);
        return i < 0 ? -1 : start + i;
    }

    private static int IndexOfQuote(string text, int start)
    {
        if (start < 0)
        {
            start = 0;
        }

        if (start >= text.Length)
        {
            return -1;
        }

        var i = text.AsSpan(start).IndexOfAny('"', '\'');
        return i < 0 ? -1 : start + i;
    }

    /// <summary>The last occurrence that starts at 1 or later and ends at or before position <paramref name="last"/>.</summary>
    // From position 0: a page that opens with its link keeps that link.
    private static int LastWithin(string text, string value, int last)
    {
        var end = Math.Min(last + 1, text.Length);
        if (end < value.Length)
        {
            return -1;
        }

        return text.AsSpan(0, end).LastIndexOf(value.AsSpan(), StringComparison.Ordinal);
    }

    /// <summary>Whether the text, in lower case, ends in ".gif"; lowering is per code unit, so four suffice.</summary>
    private static bool EndsWithGif(string text, int from, int length)
    {
        if (length < SkippedExtension.Length)
        {
            return false;
        }

        var tail = from + length - SkippedExtension.Length;
        for (var i = 0; i < SkippedExtension.Length; i++)
        {
            if (char.ToLowerInvariant(text[tail + i]) != SkippedExtension[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// A forward search that remembers its last answer. Asked again from a start no earlier than the last
    /// one, it reuses the answer while that still lies at or after the start, so the text is read once.
    /// A null needle means "either quote".
    /// </summary>
    private struct ForwardSearch(string? needle)
    {
        private int _from = -1;
        private int _found = -1;

        public int Next(string text, int start)
        {
            if (_from >= 0 && start >= _from && (_found < 0 || _found >= start))
            {
                return _found;
            }

            _from = start;
            _found = needle is null ? IndexOfQuote(text, start) : IndexOf(text, needle, start);
            return _found;
        }
    }
}
