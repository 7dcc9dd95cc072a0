using System.Text;

namespace Haulway.Game.ads;

/// <summary>
/// Addresses found on the promotion page: whether a reference is absolute, and resolving a relative one
/// against the page's address by the generic URI syntax's own resolution rules, in their strict form.
/// The resolving is done on the text here rather than by <see cref="Uri"/>, which reads "/x" and
/// "\\host\x" as local files on some systems.
/// </summary>
internal static class PromoUrl
{
    /// <summary>True when the text starts with a scheme ("http:", "mailto:") and parses as an absolute URI.</summary>
    public static bool IsAbsolute(string text) =>
        SchemeLength(text) > 0 && Uri.TryCreate(text, UriKind.Absolute, out _);

    /// <summary>
    /// The reference resolved against an absolute base, as an absolute URI's text; false when the base is
    /// not absolute or the result is not a URI.
    /// </summary>
    public static bool TryResolve(string baseUrl, string reference, out string resolved)
    {
        resolved = "";
        var b = Parts.Parse(baseUrl);
        if (b.Scheme is null || !IsAbsolute(baseUrl))
        {
            return false;
        }

        var r = Parts.Parse(reference);
        string? scheme, authority, query;
        string path;
        if (r.Scheme is not null)
        {
            scheme = r.Scheme;
            authority = r.Authority;
            path = RemoveDotSegments(r.Path);
            query = r.Query;
        }
        else
        {
            if (r.Authority is not null)
            {
                authority = r.Authority;
                path = RemoveDotSegments(r.Path);
                query = r.Query;
            }
            else
            {
                if (r.Path.Length == 0)
                {
                    path = b.Path;
                    query = r.Query ?? b.Query;
                }
                else
                {
                    path = RemoveDotSegments(r.Path[0] == '/' ? r.Path : Merge(b, r.Path));
                    query = r.Query;
                }

                authority = b.Authority;
            }

            scheme = b.Scheme;
        }

        var text = Compose(scheme, authority, path, query, r.Fragment);
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || SchemeLength(text) == 0)
        {
            return false;
        }

        resolved = uri.AbsoluteUri;
        return true;
    }

    /// <summary>The URI syntax's remove_dot_segments step; linear in the path's length.</summary>
    internal static string RemoveDotSegments(string input)
    {
        var output = new StringBuilder(input.Length);
        var i = 0;
        while (i < input.Length)
        {
            var rest = input.AsSpan(i);
            if (rest.StartsWith("../", StringComparison.Ordinal))
            {
                i += 3;
            }
            else if (rest.StartsWith("./", StringComparison.Ordinal))
            {
                i += 2;
            }
            else if (rest.StartsWith("/./", StringComparison.Ordinal))
            {
                // "/./x" becomes "/x": continue from the second slash.
                i += 2;
            }
            else if (rest.SequenceEqual("/."))
            {
                output.Append('/');
                break;
            }
            else if (rest.StartsWith("/../", StringComparison.Ordinal))
            {
                RemoveLastSegment(output);
                i += 3;
            }
            else if (rest.SequenceEqual("/.."))
            {
                RemoveLastSegment(output);
                output.Append('/');
                break;
            }
            else if (rest.SequenceEqual(".") || rest.SequenceEqual(".."))
            {
                break;
            }
            else
            {
                // Move the first segment, with its leading slash if any, to the output.
                var next = rest.Length > 1 ? rest[1..].IndexOf('/') : -1;
                var take = next < 0 ? rest.Length : next + 1;
                output.Append(rest[..take]);
                i += take;
            }
        }

        return output.ToString();
    }

    /// <summary>Length of a leading "scheme:" (ALPHA *( ALPHA / DIGIT / "+" / "-" / "." ) ":"), or 0.</summary>
    private static int SchemeLength(string text)
    {
        if (text.Length == 0 || !char.IsAsciiLetter(text[0]))
        {
            return 0;
        }

        for (var i = 1; i < text.Length; i++)
        {
            var c = text[i];
            if (c == ':')
            {
                return i + 1;
            }

            if (!char.IsAsciiLetterOrDigit(c) && c is not ('+' or '-' or '.'))
            {
                return 0;
            }
        }

        return 0;
    }

    private static string Merge(Parts b, string relative)
    {
        if (b.Authority is not null && b.Path.Length == 0)
        {
            return "/" + relative;
        }

        var slash = b.Path.LastIndexOf('/');
        return slash < 0 ? relative : string.Concat(b.Path.AsSpan(0, slash + 1), relative);
    }

    private static void RemoveLastSegment(StringBuilder output)
    {
        var end = output.Length - 1;
        while (end >= 0 && output[end] != '/')
        {
            end--;
        }

        output.Length = Math.Max(end, 0);
    }

    private static string Compose(string? scheme, string? authority, string path, string? query, string? fragment)
    {
        var sb = new StringBuilder();
        if (scheme is not null)
        {
            sb.Append(scheme).Append(':');
        }

        if (authority is not null)
        {
            sb.Append("//").Append(authority);
        }

        sb.Append(path);
        if (query is not null)
        {
            sb.Append('?').Append(query);
        }

        if (fragment is not null)
        {
            sb.Append('#').Append(fragment);
        }

        return sb.ToString();
    }

    /// <summary>The five components, split by the URI syntax's reference pattern; a missing component is null.</summary>
    private readonly record struct Parts(string? Scheme, string? Authority, string Path, string? Query, string? Fragment)
    {
        public static Parts Parse(string text)
        {
            string? scheme = null, authority = null, query = null, fragment = null;
            var i = 0;
            var colon = text.AsSpan().IndexOfAny(":/?#");
            if (colon > 0 && text[colon] == ':')
            {
                scheme = text[..colon];
                i = colon + 1;
            }

            if (text.AsSpan(i).StartsWith("//", StringComparison.Ordinal))
            {
                var start = i + 2;
                var end = text.AsSpan(start).IndexOfAny("/?#");
                end = end < 0 ? text.Length : start + end;
                authority = text[start..end];
                i = end;
            }

            var pathEnd = text.AsSpan(i).IndexOfAny("?#");
            pathEnd = pathEnd < 0 ? text.Length : i + pathEnd;
            var path = text[i..pathEnd];
            i = pathEnd;
            if (i < text.Length && text[i] == '?')
            {
                var queryEnd = text.AsSpan(i + 1).IndexOf('#');
                queryEnd = queryEnd < 0 ? text.Length : i + 1 + queryEnd;
                query = text[(i + 1)..queryEnd];
                i = queryEnd;
            }

            if (i < text.Length && text[i] == '#')
            {
                fragment = text[(i + 1)..];
            }

            return new Parts(scheme, authority, path, query, fragment);
        }
    }
}
