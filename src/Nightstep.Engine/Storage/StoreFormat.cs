// The text form of the key-value store file: a header line with the format version and the SHA-256 of the body,
// then one line per key, sorted by key: a type letter (i, f, s), a tab, the escaped key, a tab, the escaped value.
// Not for anything but the store: the file is read back whole and checked before any value is trusted.
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Nightstep.Engine.Storage;

/// <summary>
/// Turns the store's dictionary into a self-checking byte image and back. Encode writes the body
/// first, because the header carries the hash of the finished body bytes, then joins the two.
/// Decode goes the other way, from header to version, checksum, UTF-8 and finally lines, and stops
/// at the first failure, so a caller gets the full dictionary or null, never a part. Escape and
/// TryUnescape must stay exact inverses: they keep raw tabs and line feeds out of keys and values,
/// which is what lets Decode split on those characters.
/// </summary>
internal static class StoreFormat
{
    public const string Magic = "NightstepStore";
    public const int Version = 1;
    private const string ChecksumName = "sha256";

    /// <summary>
    /// Strict in both directions: text or bytes that cannot be converted throw instead of silently
    /// turning into replacement characters.
    /// </summary>
    private static readonly UTF8Encoding _strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static byte[] Encode(IReadOnlyDictionary<string, StoredValue> values)
    {
        var keys = values.Keys.ToArray();
        // Ordinal order depends on neither culture nor dictionary enumeration, so equal contents
        // give identical bytes and the same checksum.
        Array.Sort(keys, StringComparer.Ordinal);
        var body = new StringBuilder(keys.Length * 24);
        foreach (var key in keys)
        {
            var v = values[key];
            // These letters are the file's own type codes, matched again in TryParseLine; a kind
            // added without its own arm here would be written as a string.
            body.Append(v.Kind switch
            {
                StoredKind.Int => 'i',
                StoredKind.Float => 'f',
                _ => 's',
            });
            body.Append('\t');
            Escape(body, key);
            body.Append('\t');
            switch (v.Kind)
            {
                case StoredKind.Int:
                    body.Append(v.Int.ToString(CultureInfo.InvariantCulture));
                    break;
                case StoredKind.Float:
                    // "R" with the invariant culture gives text that parses back to the same
                    // float, with a point as decimal separator whatever the user's locale.
                    body.Append(v.Float.ToString("R", CultureInfo.InvariantCulture));
                    break;
                default:
                    Escape(body, v.String ?? "");
                    break;
            }
            body.Append('\n');
        }
        // Cannot meet a lone surrogate, which would throw here, since Escape has already written
        // those as plain ASCII.
        var bodyBytes = _strictUtf8.GetBytes(body.ToString());
        var header = Encoding.ASCII.GetBytes($"{Magic} {Version} {ChecksumName} {Convert.ToHexStringLower(SHA256.HashData(bodyBytes))}\n");
        var file = new byte[header.Length + bodyBytes.Length];
        header.CopyTo(file, 0);
        bodyBytes.CopyTo(file, header.Length);
        return file;
    }

    /// <summary>Reads a whole file; on failure returns null and says why in <paramref name="problem"/>.</summary>
    public static Dictionary<string, StoredValue>? Decode(ReadOnlySpan<byte> file, out string problem)
    {
        // The header ends at the first line feed; everything after it is body, possibly empty when
        // the store holds no keys.
        var newline = file.IndexOf((byte)'\n');
        if (newline < 0)
        {
            problem = file.Length == 0 ? "the file is empty" : "the header line is incomplete";
            return null;
        }
        var header = Encoding.ASCII.GetString(file[..newline]).Split(' ');
        if (header.Length != 4 || header[0] != Magic || header[2] != ChecksumName)
        {
            problem = "the header is not a store header";
            return null;
        }
        // NumberStyles.None admits digits only, so a sign or surrounding space is refused as well
        // as a different number.
        if (!int.TryParse(header[1], NumberStyles.None, CultureInfo.InvariantCulture, out var version) || version != Version)
        {
            problem = $"format version {header[1]} is not {Version}";
            return null;
        }
        var body = file[(newline + 1)..];
        // The hash covers the raw bytes, before any decoding. The comparison is exact, so
        // upper-case hex digits do not match.
        if (!string.Equals(header[3], Convert.ToHexStringLower(SHA256.HashData(body)), StringComparison.Ordinal))
        {
            problem = "the checksum does not match its contents";
            return null;
        }
        string text;
        try
        {
            text = _strictUtf8.GetString(body);
        }
        catch (DecoderFallbackException)
        {
            problem = "the contents are not valid UTF-8";
            return null;
        }
        var values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        // Each line ends in a line feed, the last included. Dropping that one before the split
        // avoids a false empty line at the end.
        if (text.Length > 0 && text[^1] != '\n')
        {
            problem = "the last line is incomplete";
            return null;
        }
        var lines = text.Length == 0 ? [] : text[..^1].Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // A repeated key fails the whole file, because TryAdd refuses it rather than letting
            // one entry win.
            if (!TryParseLine(lines[i], out var key, out var value) || !values.TryAdd(key, value))
            {
                problem = $"line {i + 2} cannot be read";
                return null;
            }
        }
        problem = "";
        return values;
    }

    private static bool TryParseLine(string line, out string key, out StoredValue value)
    {
        key = "";
        value = default;
        var parts = line.Split('\t');
        // Escaped text holds no raw tab, so a good line splits into exactly three parts; an empty
        // string value still gives an empty third part.
        if (parts.Length != 3 || parts[0].Length != 1 || !TryUnescape(parts[1], out key))
        {
            return false;
        }
        switch (parts[0][0])
        {
            // A number that does not parse, such as an integer beyond the int range, fails its
            // guard and falls to default, which rejects the line.
            case 'i' when int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i):
                value = StoredValue.Of(i);
                return true;
            case 'f' when float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var f):
                value = StoredValue.Of(f);
                return true;
            case 's' when TryUnescape(parts[2], out var s):
                value = StoredValue.Of(s);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Backslash escapes for the separators and control characters; lone surrogates as \uXXXX so they survive UTF-8.</summary>
    private static void Escape(StringBuilder sb, string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            switch (c)
            {
                case '\\':
                    sb.Append(@"\\");
                    continue;
                case '\t':
                    sb.Append(@"\t");
                    continue;
                case '\n':
                    sb.Append(@"\n");
                    continue;
                case '\r':
                    sb.Append(@"\r");
                    continue;
            }
            // A surrogate is lonely without its partner beside it: a high one needs a low one
            // next, a low one needs a high one before. Proper pairs are copied unchanged.
            var lonely = char.IsHighSurrogate(c) ? i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])
                : char.IsLowSurrogate(c) && (i == 0 || !char.IsHighSurrogate(s[i - 1]));
            if (c < ' ' || c == '\u007f' || lonely)
            {
                sb.Append(@"\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
            else
            {
                sb.Append(c);
            }
        }
    }

    private static bool TryUnescape(string s, out string result)
    {
        if (s.IndexOf('\\') < 0)
        {
            result = s;
            return true;
        }
        var sb = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }
            // Steps onto the character after the backslash; a backslash ending the text has none
            // and is an error.
            if (++i >= s.Length)
            {
                result = "";
                return false;
            }
            switch (s[i])
            {
                case '\\':
                    sb.Append('\\');
                    break;
                case 't':
                    sb.Append('\t');
                    break;
                case 'n':
                    sb.Append('\n');
                    break;
                case 'r':
                    sb.Append('\r');
                    break;
                // Here i is at the u, so the digits are i + 1 to i + 4. Skipping 4 leaves i on the
                // last digit and the loop moves past it.
                case 'u' when i + 4 < s.Length && ushort.TryParse(s.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code):
                    sb.Append((char)code);
                    i += 4;
                    break;
                default:
                    result = "";
                    return false;
            }
        }
        result = sb.ToString();
        return true;
    }
}
