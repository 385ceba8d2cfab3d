using System.Buffers;
using System.Buffers.Text;
using System.Text;

namespace CargoHauler.Engine;

/// <summary>
/// Reads a preferences file as far as it can be read. The store writes a JSON object of text and 32-bit integer
/// values, one entry a line; a file damaged on the disk or by hand (a bad byte, a run of NUL bytes, a cut, a value
/// no reader takes) still gives every entry outside the damage: after a fault the reader picks up again at the next
/// entry it finds (a key at the start of a line or after a comma). Nothing here recurses, so a value nested to any
/// depth costs no stack.
/// </summary>
internal sealed class PreferencesReader
{
    public enum Kind
    {
        Text,
        Number,
        /// <summary>A well-formed value of a kind the store does not hold: true, false, null, a fraction, a number
        /// beyond 32 bits, a list, an object.</summary>
        Other,
        /// <summary>A value (or key) that could not be read.</summary>
        Damaged,
    }

    /// <summary>One entry as found; <see cref="Why"/> says what an entry of kind Other or Damaged holds.</summary>
    public readonly record struct Entry(string Key, Kind Kind, string? Text, int Number, string? Why);

    /// <summary>Nesting deeper than this is damage, not a value: no JSON reader takes it, and nobody writes it.</summary>
    public const int MaxDepth = 64;

    public List<Entry> Entries { get; } = [];

    /// <summary>Where the file could not be read, in file order ("NUL bytes at byte 80 (in 'yazi')").</summary>
    public List<string> Faults { get; } = [];

    /// <summary>Why the file is not a preferences file at all, or null for one that is ours, damaged or not: a
    /// JSON object (or what is left of one) where text and whole numbers outnumber the values of other kinds.</summary>
    public string? NotOurs { get; private set; }

    /// <summary>Entries that were dropped or faults found: the file cannot be used as it stands.</summary>
    public bool Damaged => Faults.Count > 0 || Entries.Exists(e => e.Kind is Kind.Other or Kind.Damaged);

    readonly byte[] _s;
    /// <summary>The text of the string being read, one buffer for the whole file.</summary>
    readonly StringBuilder _text = new();
    int _at;
    /// <summary>The last fault left the reader searching for an entry; reaching the end then is no new fault.</summary>
    bool _resynced;

    PreferencesReader(byte[] bytes) => _s = bytes;

    public static PreferencesReader Read(byte[] bytes)
    {
        var reader = new PreferencesReader(bytes);
        reader.ReadFile();
        return reader;
    }

    void ReadFile()
    {
        // A byte-order mark, as some editors write one.
        if (_s.AsSpan().StartsWith("\uFEFF"u8)) _at = 3;
        bool nuls = SkipBlank();
        if (_at >= _s.Length)
        {
            if (!nuls) Faults.Add("it is empty");
            return;
        }
        // Without its opening brace (lost under NUL bytes, or a byte changed) a file of ours still reads as entries;
        // a text file or a JSON list gives none.
        string? opening = null;
        if (_s[_at] == '{') _at++;
        else
        {
            opening = Shown(_at);
            if (!nuls) Faults.Add($"it begins with {opening} instead of '{{'");
            if (_s[_at] != '"') Resync();
        }
        ReadEntries();

        int usable = Entries.Count(e => e.Kind is Kind.Text or Kind.Number);
        if (opening != null && !nuls && usable == 0)
        {
            NotOurs = $"it does not hold a JSON object (it begins with {opening})";
            return;
        }
        var others = Entries.Where(e => e.Kind == Kind.Other).ToList();
        if (others.Count > 0 && usable <= others.Count)
            NotOurs = $"{(usable == 0 ? "none" : "no more than half")} of its entries hold text or whole numbers ({string.Join(", ", others.Take(3).Select(e => $"'{Printable(e.Key)}' is {e.Why}"))}{(others.Count > 3 ? ", ..." : "")})";
    }

    void ReadEntries()
    {
        bool valueRead = false; // a comma or the end is due
        while (true)
        {
            SkipSpace();
            if (_at >= _s.Length)
            {
                if (!_resynced) Faults.Add($"it ends at byte {_s.Length} before the object is closed");
                return;
            }
            byte c = _s[_at];
            if (c == '}')
            {
                _at++;
                if (!ReadAfterEnd()) return;
                valueRead = false;
                continue;
            }
            if (c == ',' && valueRead)
            {
                _at++;
                valueRead = false;
                continue;
            }
            if (c == '"')
            {
                if (valueRead) Fault($"a ',' is missing at byte {_at}");
                valueRead = ReadEntry();
                continue;
            }
            Fault(c == 0 ? $"NUL bytes at byte {_at}" : $"{Shown(_at)} at byte {_at}, where an entry should begin");
            Resync();
            valueRead = false;
        }
    }

    /// <summary>After the object's closing brace: true when more follows it, which the reader goes on to read
    /// (a stray brace that damage left mid-file).</summary>
    bool ReadAfterEnd()
    {
        int end = _at;
        while (_at < _s.Length && IsSpace(_s[_at])) _at++;
        if (_at >= _s.Length) return false;
        Fault(_s[_at] == 0 ? $"NUL bytes after the end of the object at byte {_at}" : $"more after the end of the object at byte {end}");
        Resync();
        return _at < _s.Length;
    }

    /// <summary>One key and its value, at a quote. True when it ended where the next comma is due; false when a
    /// fault sent the reader on to the next entry.</summary>
    bool ReadEntry()
    {
        int keyAt = _at;
        string? key = ReadString(out string? keyProblem, out bool closed);
        if (!closed)
        {
            Fault(keyProblem!);
            Resync();
            return false;
        }
        string name = key ?? Encoding.UTF8.GetString(_s, keyAt + 1, Math.Max(0, _at - keyAt - 2));
        SkipSpace();
        if (_at >= _s.Length || _s[_at] != ':')
        {
            if (_at >= _s.Length) Add(name, Kind.Damaged, why: $"the file ends at byte {_s.Length} after the key");
            else Fault($"a ':' is missing after '{name}' at byte {_at}");
            Resync();
            return false;
        }
        _at++;
        SkipSpace();
        if (_at >= _s.Length)
        {
            Add(name, Kind.Damaged, why: $"the file ends at byte {_s.Length} before the value");
            return false;
        }

        int start = _at;
        byte c = _s[_at];
        switch (c)
        {
            case (byte)'"':
                string? text = ReadString(out string? problem, out closed);
                if (!closed)
                {
                    Add(name, Kind.Damaged, why: problem);
                    Resync();
                    return false;
                }
                if (keyProblem != null) Add(name, Kind.Damaged, why: "a key with " + keyProblem);
                else if (problem != null) Add(name, Kind.Damaged, why: "text with " + problem);
                else Add(name, Kind.Text, text: text);
                return true;
            case (byte)'-' or >= (byte)'0' and <= (byte)'9':
                if (!ReadNumber(out bool whole, out int number))
                {
                    Add(name, Kind.Damaged, why: $"a broken number at byte {start}");
                    Resync();
                    return false;
                }
                if (keyProblem != null) Add(name, Kind.Damaged, why: "a key with " + keyProblem);
                else if (whole) Add(name, Kind.Number, number: number);
                else Add(name, Kind.Other, why: Excerpt(start));
                return true;
            case (byte)'t' or (byte)'f' or (byte)'n':
                if (!ReadWord("true"u8) && !ReadWord("false"u8) && !ReadWord("null"u8))
                {
                    Add(name, Kind.Damaged, why: $"an unreadable value at byte {start}");
                    Resync();
                    return false;
                }
                Add(name, keyProblem != null ? Kind.Damaged : Kind.Other, why: keyProblem != null ? "a key with " + keyProblem : Excerpt(start));
                return true;
            case (byte)'[' or (byte)'{':
                string? broken = SkipNested(out int depth);
                if (broken != null)
                {
                    Add(name, Kind.Damaged, why: broken);
                    Resync();
                    return false;
                }
                if (keyProblem != null) Add(name, Kind.Damaged, why: "a key with " + keyProblem);
                else if (depth > MaxDepth) Add(name, Kind.Damaged, why: $"a value nested {depth} deep at byte {start}");
                else Add(name, Kind.Other, why: Excerpt(start));
                return true;
            default:
                Add(name, Kind.Damaged, why: c == 0 ? $"NUL bytes at byte {start}" : $"an unreadable value at byte {start}");
                Resync();
                return false;
        }
    }

    void Add(string key, Kind kind, string? text = null, int number = 0, string? why = null)
    {
        Entries.Add(new Entry(key, kind, text, number, why));
        if (kind == Kind.Damaged) Fault($"{why} (in '{Printable(key)}')");
    }

    void Fault(string what)
    {
        Faults.Add(what);
        _resynced = false;
    }

    /// <summary>On to the next place where an entry may begin: a quote that starts a line or follows a comma. A
    /// closing brace alone on a line ends the search too (the end of a file whose last entry was damaged).</summary>
    void Resync()
    {
        _resynced = true;
        while (_at < _s.Length)
        {
            byte c = _s[_at++];
            if (c != '\n' && c != ',') continue;
            int next = _at;
            while (next < _s.Length && IsSpace(_s[next])) next++;
            if (next < _s.Length && (_s[next] == '"' || (c == '\n' && _s[next] == '}')))
            {
                _at = next;
                return;
            }
        }
    }

    /// <summary>A string at a quote: its text, or null with the first <paramref name="problem"/> in it. Not
    /// <paramref name="closed"/> when it breaks off at a line's end or the file's: what follows is read afresh.</summary>
    string? ReadString(out string? problem, out bool closed)
    {
        problem = null;
        closed = false;
        var text = _text.Clear();
        _at++;
        while (_at < _s.Length)
        {
            byte b = _s[_at];
            if (b == '"')
            {
                _at++;
                closed = true;
                return problem is null ? text.ToString() : null;
            }
            if (b == '\n')
            {
                problem ??= $"text that breaks off at byte {_at}";
                return null;
            }
            if (b < 0x20)
            {
                problem ??= b == 0 ? $"NUL bytes at byte {_at}" : $"a control character at byte {_at}";
                _at++;
            }
            else if (b == '\\') ReadEscape(text, ref problem);
            else if (b < 0x80)
            {
                text.Append((char)b);
                _at++;
            }
            else if (Rune.DecodeFromUtf8(_s.AsSpan(_at), out var rune, out int used) == OperationStatus.Done)
            {
                text.Append(rune.ToString());
                _at += used;
            }
            else
            {
                problem ??= $"bytes that are not UTF-8 at byte {_at}";
                _at += Math.Max(1, used);
            }
        }
        problem ??= $"text cut off by the end of the file at byte {_s.Length}";
        return null;
    }

    void ReadEscape(StringBuilder text, ref string? problem)
    {
        int at = _at;
        _at++;
        if (_at >= _s.Length) return;
        byte e = _s[_at++];
        switch (e)
        {
            case (byte)'"': text.Append('"'); return;
            case (byte)'\\': text.Append('\\'); return;
            case (byte)'/': text.Append('/'); return;
            case (byte)'b': text.Append('\b'); return;
            case (byte)'f': text.Append('\f'); return;
            case (byte)'n': text.Append('\n'); return;
            case (byte)'r': text.Append('\r'); return;
            case (byte)'t': text.Append('\t'); return;
            case (byte)'u':
                if (!ReadHex(out char unit)) break;
                if (char.IsHighSurrogate(unit) && _at + 1 < _s.Length && _s[_at] == '\\' && _s[_at + 1] == 'u')
                {
                    int back = _at;
                    _at += 2;
                    if (ReadHex(out char low) && char.IsLowSurrogate(low))
                    {
                        text.Append(unit).Append(low);
                        return;
                    }
                    _at = back;
                }
                if (char.IsSurrogate(unit)) problem ??= "half of a surrogate pair";
                else text.Append(unit);
                return;
        }
        problem ??= $"a broken escape at byte {at}";
    }

    bool ReadHex(out char unit)
    {
        unit = '\0';
        if (_at + 4 > _s.Length || !Utf8Parser.TryParse(_s.AsSpan(_at, 4), out ushort value, out int used, 'X') || used != 4) return false;
        _at += 4;
        unit = (char)value;
        return true;
    }

    /// <summary>A JSON number: <paramref name="whole"/> when it is an integer that fits in 32 bits.</summary>
    bool ReadNumber(out bool whole, out int value)
    {
        whole = false;
        value = 0;
        int start = _at, p = _at;
        if (p < _s.Length && _s[p] == '-') p++;
        if (p < _s.Length && _s[p] == '0') p++;
        else if (!Digits(ref p)) return false;
        bool plain = true;
        if (p < _s.Length && _s[p] == '.')
        {
            p++;
            plain = false;
            if (!Digits(ref p)) return false;
        }
        if (p < _s.Length && (_s[p] | 0x20) == 'e')
        {
            p++;
            plain = false;
            if (p < _s.Length && _s[p] is (byte)'+' or (byte)'-') p++;
            if (!Digits(ref p)) return false;
        }
        if (p < _s.Length && !EndsValue(_s[p])) return false;
        _at = p;
        whole = plain && Utf8Parser.TryParse(_s.AsSpan(start, p - start), out value, out int used) && used == p - start;
        return true;
    }

    bool Digits(ref int p)
    {
        int first = p;
        while (p < _s.Length && _s[p] is >= (byte)'0' and <= (byte)'9') p++;
        return p > first;
    }

    bool ReadWord(ReadOnlySpan<byte> word)
    {
        if (!_s.AsSpan(_at).StartsWith(word)) return false;
        int end = _at + word.Length;
        if (end < _s.Length && !EndsValue(_s[end])) return false;
        _at = end;
        return true;
    }

    /// <summary>Past a list or an object, counting its brackets; null when it closes, else what broke it.</summary>
    string? SkipNested(out int deepest)
    {
        int depth = 0;
        deepest = 0;
        while (_at < _s.Length)
        {
            byte b = _s[_at];
            switch (b)
            {
                case (byte)'[' or (byte)'{':
                    deepest = Math.Max(deepest, ++depth);
                    _at++;
                    break;
                case (byte)']' or (byte)'}':
                    _at++;
                    if (--depth == 0) return null;
                    break;
                case (byte)'"':
                    int at = _at;
                    ReadString(out string? problem, out bool closed);
                    if (!closed || problem != null) { _at = at + 1; return problem; }
                    break;
                case 0:
                    return $"NUL bytes at byte {_at}";
                case >= 0x80:
                    return $"bytes that are not UTF-8 at byte {_at}";
                default:
                    _at++;
                    break;
            }
        }
        return $"the file ends at byte {_s.Length} inside a value nested {depth} deep";
    }

    /// <summary>Skips white space and runs of NUL bytes; true when there were NUL bytes, each run a fault.</summary>
    bool SkipBlank()
    {
        bool nuls = false;
        while (_at < _s.Length)
        {
            if (IsSpace(_s[_at])) _at++;
            else if (_s[_at] == 0)
            {
                if (!nuls) Faults.Add($"NUL bytes at byte {_at}");
                nuls = true;
                _at++;
            }
            else break;
        }
        return nuls;
    }

    void SkipSpace()
    {
        while (_at < _s.Length && IsSpace(_s[_at])) _at++;
    }

    static bool IsSpace(byte b) => b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n';

    static bool EndsValue(byte b) => IsSpace(b) || b is (byte)',' or (byte)'}' or (byte)']';

    /// <summary>A key as a log line can show it: control characters escaped, a long one cut short.</summary>
    public static string Printable(string key)
    {
        var shown = new StringBuilder();
        foreach (char c in key.Length > 40 ? key[..40] : key)
        {
            if (char.IsControl(c)) shown.Append($"\\u{(int)c:x4}");
            else shown.Append(c);
        }
        if (key.Length > 40) shown.Append("...");
        return shown.ToString();
    }

    /// <summary>The byte at <paramref name="at"/> as a reader would name it.</summary>
    string Shown(int at)
    {
        byte b = _s[at];
        return b is >= 0x21 and < 0x7F ? $"'{(char)b}'" : $"byte 0x{b:X2}";
    }

    /// <summary>A value as the file spells it, from its start to where the reader stands, on one line and cut
    /// short if long.</summary>
    string Excerpt(int start)
    {
        int length = _at - start;
        var text = new StringBuilder();
        foreach (char c in Encoding.UTF8.GetString(_s, start, Math.Min(length, 40)))
        {
            if (c is not (' ' or '\t' or '\r' or '\n')) text.Append(c);
            else if (text.Length > 0 && text[^1] != ' ') text.Append(' ');
        }
        return length > 40 ? text + "..." : text.ToString();
    }
}
